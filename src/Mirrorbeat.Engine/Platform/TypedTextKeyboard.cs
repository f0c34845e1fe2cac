using System.Text;
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// The desktop's on-screen keyboard: whatever the player types on the real keyboard while it is
/// open. Each frame it takes the characters the window delivered (any Unicode; control
/// characters are never passed on), Backspace removes the last one, Enter finishes and Escape
/// closes it without an answer. A name holds at most <see cref="MaxCharacters"/> characters;
/// what is typed beyond that is dropped. While it is open it has the keyboard's focus: the game
/// sees no key go down or up, so the Enter that finishes a name does not also restart a run.
/// The window draws it (the host's overlay reads <see cref="Current"/>).
/// </summary>
public sealed class TypedTextKeyboard : IOnScreenKeyboard
{
    /// <summary>Characters (Unicode code points) a typed text holds at most.</summary>
    public const int MaxCharacters = 24;

    private readonly StringBuilder typed = new();
    private readonly List<int> runeLengths = new();

    /// <summary>The open keyboard, or none.</summary>
    public KeyboardSession? Current { get; private set; }

    public KeyboardSession Open(string initialText)
    {
        Current?.Dismiss();
        typed.Clear();
        runeLengths.Clear();
        Append(initialText ?? "");
        var session = new KeyboardSession(typed.ToString());
        Current = session;
        return session;
    }

    public void Update(float unscaledDeltaSeconds)
    {
        var session = Current;
        if (session is null)
        {
            return;
        }
        if (!session.IsOpen)
        {
            Current = null;
            return;
        }
        var state = Input.State;
        bool changed = Append(state.TypedText);
        bool backspace = state.KeyDown[(int)KeyCode.Backspace];
        bool enter = state.KeyDown[(int)KeyCode.Return];
        bool escape = state.KeyDown[(int)KeyCode.Escape];
        if (backspace && runeLengths.Count > 0)
        {
            int length = runeLengths[^1];
            runeLengths.RemoveAt(runeLengths.Count - 1);
            typed.Length -= length;
            changed = true;
        }
        if (changed)
        {
            session.Type(typed.ToString());
        }
        if (escape)
        {
            session.Dismiss();
        }
        else if (enter)
        {
            session.Finish();
        }
        Array.Clear(state.KeyDown);
        Array.Clear(state.KeyHeld);
        Array.Clear(state.KeyUp);
        state.TypedText.Clear();
        if (!session.IsOpen)
        {
            Current = null;
        }
    }

    private bool Append(StringBuilder text)
    {
        bool changed = false;
        foreach (var chunk in text.GetChunks())
        {
            changed |= Append(chunk.Span);
        }
        return changed;
    }

    private bool Append(ReadOnlySpan<char> text)
    {
        bool changed = false;
        Span<char> chars = stackalloc char[2];
        while (!text.IsEmpty)
        {
            var status = Rune.DecodeFromUtf16(text, out var rune, out int used);
            text = text[used..];
            // A lone surrogate (a broken pair) and control characters are not text.
            if (status != System.Buffers.OperationStatus.Done || Rune.IsControl(rune) || runeLengths.Count >= MaxCharacters)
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

    private bool Append(string text) => Append(text.AsSpan());
}
