namespace Mirrorbeat.Engine.Platform;

/// <summary>The platform's on-screen keyboard (on the desktop, a text-entry overlay).</summary>
public interface IOnScreenKeyboard
{
    /// <summary>
    /// Opens the keyboard showing <paramref name="initialText"/>. One keyboard is open at a time:
    /// opening another dismisses the one before.
    /// </summary>
    KeyboardSession Open(string initialText);

    /// <summary>Once a frame on the main thread: hands over what was typed since the last frame.</summary>
    void Update(float unscaledDeltaSeconds);
}

/// <summary>
/// One opening of the on-screen keyboard, as the game watches it: the text so far, and whether the
/// player finished (Done, Enter) or dismissed it. The keyboard's side changes it, on the main
/// thread, through <see cref="Type"/>, <see cref="Finish"/> and <see cref="Dismiss"/>; once
/// finished or dismissed it stays so.
/// </summary>
public sealed class KeyboardSession
{
    public KeyboardSession(string initialText) => Text = initialText ?? "";

    public string Text { get; private set; }

    /// <summary>The player finished typing: <see cref="Text"/> is the answer.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The keyboard closed without a finished answer.</summary>
    public bool WasDismissed { get; private set; }

    public bool IsOpen => !IsDone && !WasDismissed;

    /// <summary>Replaces the text typed so far (ignored once closed).</summary>
    public void Type(string text)
    {
        if (IsOpen)
        {
            Text = text ?? "";
        }
    }

    public void Finish()
    {
        if (IsOpen)
        {
            IsDone = true;
        }
    }

    public void Dismiss()
    {
        if (IsOpen)
        {
            WasDismissed = true;
        }
    }
}
