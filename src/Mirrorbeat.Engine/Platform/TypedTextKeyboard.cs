using System.Text;
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// The desktop's on-screen keyboard: whatever the player types on the real keyboard while it is
/// open. It is an input source that samples after the window's and the input script's, so it
/// sees a frame's typing before the controls are made of it, and takes it: the game sees no key
/// go down or up while it is open, so the Enter that finishes a name does not also confirm, and a
/// typed space does not jump. It takes the frame's clicks and touches too: its card covers the
/// screen, so nothing under it may be pressed through it. And it counts as a platform dialog
/// (<see cref="PlatformServices.DialogOpen"/>), so the panels leave the gamepad's Confirm and Back to it.
/// <para>
/// It reads the frame's typed characters (any Unicode the window delivers), in which Enter,
/// Backspace and Escape stand as "\n", "\b" and "\u001b": it puts the window's presses of those
/// keys there itself, after the characters, and an input script's <c>text</c> line carries them
/// the same way, so a recording replays a name exactly as it was typed (the frame's text is left
/// in place, marked taken, for the recorder). Backspace removes the last character, Enter
/// finishes, Escape closes without an answer; other control characters are never passed on. A
/// name holds at most <see cref="MaxCharacters"/> characters; what is typed beyond is dropped.
/// The window draws it (its overlay reads <see cref="Current"/>).
/// </para>
/// </summary>
public sealed class TypedTextKeyboard : IOnScreenKeyboard, IInputSource
{
    /// <summary>Characters (Unicode code points) a typed text holds at most.</summary>
    public const int MaxCharacters = 24;

    /// <summary>Finishes the text: Enter.</summary>
    public const char Enter = '\n';

    /// <summary>Removes the last character: Backspace.</summary>
    public const char Backspace = '\b';

    /// <summary>Closes without an answer: Escape.</summary>
    public const char Escape = '\u001b';

    private readonly StringBuilder typed = new();
    private readonly List<int> runeLengths = new();

    /// <summary>The open keyboard, or none.</summary>
    public KeyboardSession? Current { get; private set; }

    public KeyboardSession Open(string initialText)
    {
        Current?.Dismiss();
        typed.Clear();
        runeLengths.Clear();
        Take((initialText ?? "").AsSpan(), null);
        var session = new KeyboardSession(typed.ToString());
        Current = session;
        // A platform dialog while open: the panels leave Confirm and Back to it, the gamepad's too.
        PlatformServices.DialogOpen = true;
        // Last among the sources, so the window's and the script's typing reach it first.
        Input.RemoveSource(this);
        Input.AddSource(this);
        return session;
    }

    /// <summary>Nothing to hand over here: the keyboard reads its input as a source, before the controls.</summary>
    public void Update(float unscaledDeltaSeconds)
    {
    }

    public void Sample(InputState state)
    {
        var session = Current;
        if (session is null)
        {
            return;
        }
        if (!session.IsOpen)
        {
            Close();
            return;
        }
        var text = state.TypedText;
        if (state.KeyDown[(int)KeyCode.Backspace])
        {
            text.Append(Backspace);
        }
        if (state.KeyDown[(int)KeyCode.Escape])
        {
            text.Append(Escape);
        }
        else if (state.KeyDown[(int)KeyCode.Return])
        {
            text.Append(Enter);
        }
        Array.Clear(state.KeyDown);
        Array.Clear(state.KeyHeld);
        Array.Clear(state.KeyUp);
        Array.Clear(state.MouseDown);
        Array.Clear(state.MouseHeld);
        Array.Clear(state.MouseUp);
        state.TouchCount = 0;
        state.MouseScrollDelta = default;
        state.TypedTextTaken = true;

        bool changed = false;
        foreach (var chunk in text.GetChunks())
        {
            changed |= Take(chunk.Span, session);
            if (!session.IsOpen)
            {
                break;
            }
        }
        if (changed)
        {
            session.Type(typed.ToString());
        }
        if (!session.IsOpen)
        {
            Close();
        }
    }

    private void Close()
    {
        Current = null;
        PlatformServices.DialogOpen = false;
    }

    /// <summary>Types <paramref name="text"/>; with a session, Enter and Escape close it and end the typing. True when the text changed.</summary>
    private bool Take(ReadOnlySpan<char> text, KeyboardSession? session)
    {
        bool changed = false;
        Span<char> chars = stackalloc char[2];
        while (!text.IsEmpty)
        {
            var status = Rune.DecodeFromUtf16(text, out var rune, out int used);
            text = text[used..];
            if (status != System.Buffers.OperationStatus.Done)
            {
                continue; // half of a broken pair is not text
            }
            switch (rune.Value)
            {
                case Backspace when session is not null:
                    if (runeLengths.Count > 0)
                    {
                        typed.Length -= runeLengths[^1];
                        runeLengths.RemoveAt(runeLengths.Count - 1);
                        changed = true;
                    }
                    continue;
                // The frame's text comes in pieces, and what an earlier piece typed may not have
                // reached the session yet: it gets the whole text before it closes.
                case Enter when session is not null:
                    session.Type(typed.ToString());
                    session.Finish();
                    return false;
                case Escape when session is not null:
                    session.Type(typed.ToString());
                    session.Dismiss();
                    return false;
            }
            if (Rune.IsControl(rune) || runeLengths.Count >= MaxCharacters)
            {
                continue;
            }
            int length = rune.EncodeToUtf16(chars);
            typed.Append(chars[..length]);
            runeLengths.Add(length);
            changed = true;
        }
        return changed;
    }
}
