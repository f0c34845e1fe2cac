using System.Numerics;

namespace Mirrorbeat.Engine.InputSystem;

/// <summary>
/// What the input source saw in one frame. The source fills it; <see cref="Input"/> reads it.
/// A press and release within one frame still counts as held for that frame, so a quick tap acts.
/// </summary>
public sealed class InputState
{
    public const int MouseButtons = 3;
    public const int MaxTouches = 10;

    public readonly bool[] KeyHeld = new bool[(int)KeyCode.Count];
    public readonly bool[] KeyDown = new bool[(int)KeyCode.Count];
    public readonly bool[] KeyUp = new bool[(int)KeyCode.Count];
    public readonly bool[] MouseHeld = new bool[MouseButtons];
    public readonly bool[] MouseDown = new bool[MouseButtons];
    public readonly bool[] MouseUp = new bool[MouseButtons];
    public readonly Touch[] Touches = new Touch[MaxTouches];
    public int TouchCount;
    public Vector2 MousePosition;
    public Vector2 MouseScrollDelta;

    /// <summary>Characters typed this frame (for text entry overlays).</summary>
    public readonly System.Text.StringBuilder TypedText = new();

    /// <summary>Clears the per-frame edges; held states stay as the source last set them.</summary>
    public void BeginFrame()
    {
        Array.Clear(KeyDown);
        Array.Clear(KeyUp);
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        TouchCount = 0;
        MouseScrollDelta = Vector2.Zero;
        TypedText.Clear();
    }

    public void ClearAll()
    {
        BeginFrame();
        Array.Clear(KeyHeld);
        Array.Clear(MouseHeld);
    }
}
