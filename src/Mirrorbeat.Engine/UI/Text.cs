using System.Numerics;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// A line or a few lines of text ("\n" breaks lines) placed inside the rectangle. With
/// <see cref="ResizeTextForBestFit"/> it is drawn at the largest whole size from
/// <see cref="ResizeTextMinSize"/> to <see cref="ResizeTextMaxSize"/> that fits the rectangle.
/// As a mesh it is one quad per glyph (see <see cref="TextGenerator"/>) over the font atlas.
/// </summary>
public sealed class Text : Graphic
{
    // The characters shown live in a buffer of our own, so a text that changes every frame (a
    // running score) can be written without a new string each time; the string is made only when
    // someone asks for it.
    private char[] chars = new char[16];
    private int length;
    private string? shown = "";
    private float fontSize = 32;
    private TextAnchor alignment = TextAnchor.MiddleCenter;
    private bool bestFit;
    private int minSize = 10;
    private int maxSize = 40;
    private FontAtlas? builtAtlas;

    /// <summary>The text shown. Setting the same text again costs nothing.</summary>
    public string Value
    {
        get => shown ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (!ReferenceEquals(shown, value) && Store(value))
            {
                shown = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The characters shown, without making a string of them.</summary>
    public ReadOnlySpan<char> Chars => chars.AsSpan(0, length);

    /// <summary>
    /// Shows <paramref name="text"/> without keeping a string of it (for text formatted into a
    /// buffer every frame). Setting the same characters again costs nothing.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> text)
    {
        if (Store(text))
        {
            shown = null;
            SetVerticesDirty();
        }
    }

    // Copies the characters in when they differ from the ones shown; says whether they did.
    private bool Store(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars))
        {
            return false;
        }
        if (text.Length > chars.Length)
        {
            chars = new char[Math.Max(text.Length, chars.Length * 2)];
        }
        text.CopyTo(chars);
        length = text.Length;
        return true;
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => Change(ref fontSize, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set
        {
            if (alignment != value)
            {
                alignment = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Draw at the largest size that fits the rectangle instead of <see cref="FontSize"/>.</summary>
    public bool ResizeTextForBestFit
    {
        get => bestFit;
        set
        {
            if (bestFit != value)
            {
                bestFit = value;
                SetVerticesDirty();
            }
        }
    }

    public int ResizeTextMinSize
    {
        get => minSize;
        set => Change(ref minSize, value);
    }

    public int ResizeTextMaxSize
    {
        get => maxSize;
        set => Change(ref maxSize, value);
    }

    /// <summary>The size best fit chose when the text was last laid out (0 before that, or without best fit).</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    internal override bool MeshUsesFontAtlas => true;

    private protected override bool MeshInputsChanged() => builtAtlas != FontAtlas.Current;

    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var atlas = FontAtlas.Current;
        builtAtlas = atlas;
        TextGenerator.Populate(vh, Chars, atlas, SizeFor(rect.Width, rect.Height), alignment, rect, Color);
    }

    internal override void Populate(DrawList list, Matrix3x2 unitToScreen, Rect screenBox, float pixelsPerUnit)
    {
        if (length == 0)
        {
            return;
        }
        float size = bestFit && pixelsPerUnit > 0 ? SizeFor(screenBox.Width / pixelsPerUnit, screenBox.Height / pixelsPerUnit) : fontSize;
        list.Text(Value, screenBox, size * pixelsPerUnit, TintedColor, alignment);
    }

    /// <summary>The size the text is laid out at in a rectangle of that many interface units.</summary>
    private float SizeFor(float width, float height)
    {
        if (!bestFit)
        {
            FontSizeUsedForBestFit = 0;
            return fontSize;
        }
        FontSizeUsedForBestFit = TextGenerator.BestFitSize(Chars, FontAtlas.Current, width, height, minSize, maxSize);
        return FontSizeUsedForBestFit;
    }

    private void Change<T>(ref T field, T newValue) where T : IEquatable<T>
    {
        if (!field.Equals(newValue))
        {
            field = newValue;
            SetVerticesDirty();
        }
    }
}
