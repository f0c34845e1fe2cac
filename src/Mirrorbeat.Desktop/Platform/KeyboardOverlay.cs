using System.Globalization;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// What the window shows while the typed-text keyboard is open: the picture dimmed, and over it
/// a card with what to do, the text typed so far with a blinking caret, and how many characters
/// are left. Sized from the window's height, so it reads the same at any size; a name too wide
/// for its field is drawn smaller. The strings it shows are made once per change of the text,
/// not per frame.
/// </summary>
internal sealed class KeyboardOverlay
{
    public const string Prompt = "Type a name, then press Enter  (Escape cancels)";

    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color CardColor = new(0.05f, 0.06f, 0.12f, 1f);
    private static readonly Color FieldColor = new(0.12f, 0.14f, 0.24f, 1f);
    private static readonly Color Accent = new(0.98f, 0.78f, 0.25f, 1f);
    private static readonly Color Muted = new(0.75f, 0.8f, 0.92f, 1f);

    private readonly TypedTextKeyboard keyboard;
    private string? shownText;
    private string withCaret = "_";
    private string left = "";
    private FontAtlas? measuredWith;
    private float textWidthPerSize;

    public KeyboardOverlay(TypedTextKeyboard keyboard) => this.keyboard = keyboard;

    /// <summary>Adds the overlay's drawing steps to the end of the frame's list (nothing while the keyboard is closed).</summary>
    public void AppendTo(DrawList list, int screenWidth, int screenHeight, float unscaledTime)
    {
        var session = keyboard.Current;
        if (session is null || !session.IsOpen)
        {
            return;
        }
        string text = session.Text;
        if (!ReferenceEquals(text, shownText) || !ReferenceEquals(measuredWith, FontAtlas.Current))
        {
            shownText = text;
            withCaret = text + "_";
            int count = text.EnumerateRunes().Count();
            left = string.Create(CultureInfo.InvariantCulture, $"{TypedTextKeyboard.MaxCharacters - count} characters left");
            // Measured again when the font learns new glyphs' widths (a name in another script).
            measuredWith = FontAtlas.Current;
            textWidthPerSize = measuredWith.LineWidthPerSize(withCaret);
        }

        float unit = screenHeight / 720f;
        var screen = new Rect(0, 0, screenWidth, screenHeight);
        float width = MathF.Min(screenWidth * 0.92f, 760 * unit);
        float height = 230 * unit;
        var card = new Rect((screenWidth - width) / 2, (screenHeight - height) / 2, width, height);
        var field = new Rect(card.X + 30 * unit, card.Y + 78 * unit, width - 60 * unit, 76 * unit);
        bool caret = (int)(unscaledTime * 2) % 2 == 0;

        list.BeginTarget(null, screen, false, Color.Black);
        list.Shape(ShapeKind.Rectangle, DrawList.RectTransform(screen), Dim);
        list.Shape(ShapeKind.Rectangle, DrawList.RectTransform(card), CardColor);
        list.Shape(ShapeKind.Rectangle, DrawList.RectTransform(new Rect(card.X, card.YMax - 6 * unit, width, 6 * unit)), Accent);
        list.Text(Prompt, new Rect(card.X, card.Y + 16 * unit, width, 50 * unit), 26 * unit, Muted, TextAnchor.MiddleCenter);
        list.Shape(ShapeKind.Rectangle, DrawList.RectTransform(field), FieldColor);
        var inside = new Rect(field.X + 18 * unit, field.Y, field.Width - 36 * unit, field.Height);
        // A long name in wide characters is drawn smaller rather than past the field's end.
        float textSize = textWidthPerSize > 0 ? MathF.Min(44 * unit, inside.Width / textWidthPerSize) : 44 * unit;
        list.Text(caret ? withCaret : text, inside, textSize, Color.White, TextAnchor.MiddleLeft);
        list.Text(left, new Rect(card.X, field.YMax + 8 * unit, width - 30 * unit, 34 * unit), 22 * unit, Muted, TextAnchor.MiddleRight);
        list.EndTarget();
    }
}
