using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.UI;

/// <summary>How a label of the immediate-mode pass looks.</summary>
public sealed class GUIStyle
{
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Glyph height in screen pixels; 0 or less draws at <see cref="GUI.DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public Color TextColor { get; set; } = Color.White;
}

/// <summary>
/// The immediate-mode interface pass: while the frame is drawn, each enabled component's
/// <c>OnGUI</c> hook runs and may draw labels in screen pixels (origin top left, y down), on top
/// of the cameras and canvases. Outside that pass the calls draw nothing.
/// </summary>
public static class GUI
{
    static GUI() => ClassState.Register(typeof(GUI), () => (pass, opened) = (null, false), nameof(pass), nameof(opened));

    public const int DefaultFontSize = 16;

    private static DrawList? pass;
    private static bool opened;

    /// <summary>Draws <paramref name="text"/> inside <paramref name="position"/> (screen pixels) as <paramref name="style"/> says.</summary>
    public static void Label(Rect position, string text, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var list = pass;
        if (list is null || string.IsNullOrEmpty(text))
        {
            return;
        }
        if (!opened)
        {
            // The screen target opens with the first label, so a frame without any adds nothing.
            list.BeginTarget(null, new Rect(0, 0, Screen.Width, Screen.Height), false, Color.Black);
            opened = true;
        }
        list.Text(text, position, style.FontSize > 0 ? style.FontSize : DefaultFontSize, style.TextColor, style.Alignment);
    }

    /// <summary>Opens the pass on the screen, after everything else the frame draws.</summary>
    internal static void BeginPass(DrawList list)
    {
        pass = list;
        opened = false;
    }

    internal static void EndPass()
    {
        if (opened)
        {
            pass?.EndTarget();
        }
        pass = null;
        opened = false;
    }
}
