using System.Numerics;
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Hosting;

/// <summary>
/// Writes what the player did as an input script (<see cref="InputScript"/>): every control
/// pressed and let go, the primary pointer's presses, drags and releases, each finger's touch,
/// moves and lifting, and what was typed into a text entry (the on-screen keyboard), each stamped with the start of the frame it was seen in. Played back on the same seed it gives the same run. Lines are
/// formatted into a buffer of its own, so recording allocates nothing while the game runs. A
/// recording that cannot be written (a full disk, /dev/full) never stops the game: the first
/// failure is kept in <see cref="Failure"/>, nothing more is written, and the host reports it
/// when the run is over.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter writer;
    private readonly char[] line = new char[128];
    private readonly string[] controlNames = new string[(int)Control.Count];
    private Vector2 lastPointer = new(float.NaN, float.NaN);

    /// <param name="writer">Where the lines go; the recorder owns it and closes it when disposed.</param>
    /// <param name="header">A comment for the first line (how the run was started), or null.</param>
    public InputRecorder(TextWriter writer, string? header = null)
    {
        this.writer = writer;
        for (int c = 0; c < controlNames.Length; c++)
        {
            controlNames[c] = ControlNames.Of((Control)c);
        }
        Guarded(() =>
        {
            writer.WriteLine("# Mirrorbeat input script: seconds of the frame clock, then the event");
            if (header is not null)
            {
                writer.WriteLine("# " + header.ReplaceLineEndings(" "));
            }
        });
    }

    /// <summary>Events written so far.</summary>
    public int Written { get; private set; }

    /// <summary>Why the recording could not be written, or null while it can.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Writes this frame's events; call after the frame that started at <paramref name="frameStart"/> has run.</summary>
    public void Observe(InputState state, double frameStart)
    {
        if (state.TypedTextTaken && state.TypedText.Length > 0)
        {
            WriteText(frameStart, state.TypedText);
        }
        for (int c = 0; c < controlNames.Length; c++)
        {
            if (state.ControlDown[c])
            {
                WriteControl(frameStart, "down", controlNames[c]);
            }
            else if (state.ControlUp[c])
            {
                WriteControl(frameStart, "up", controlNames[c]);
            }
        }

        if (state.TouchCount > 0)
        {
            // The window reports the fingers as the held primary button too; the touches alone
            // say what happened, and the interface and the bindings read them as they read a mouse.
            for (int i = 0; i < state.TouchCount; i++)
            {
                ref readonly var t = ref state.Touches[i];
                string? verb = t.Phase switch
                {
                    TouchPhase.Began => "down",
                    TouchPhase.Moved => "move",
                    TouchPhase.Ended or TouchPhase.Canceled => "up",
                    _ => null,
                };
                if (verb is not null)
                {
                    WriteTouch(frameStart, verb, t.FingerId, ToLogical(t.Position));
                }
            }
            lastPointer = new Vector2(float.NaN, float.NaN);
            return;
        }

        bool down = state.MouseDown[0];
        bool up = state.MouseUp[0];
        bool held = state.MouseHeld[0];
        var logical = ToLogical(state.MousePosition);
        if (down)
        {
            WritePointer(frameStart, "down", logical);
        }
        else if (held && !up && logical != lastPointer)
        {
            WritePointer(frameStart, "move", logical);
        }
        if (up)
        {
            WritePointer(frameStart, "up", logical);
        }
        lastPointer = logical;
    }

    public void Flush() => Guarded(writer.Flush);

    /// <summary>Writes what is left and closes the file; a failure is kept in <see cref="Failure"/>, never thrown.</summary>
    public void Dispose()
    {
        Guarded(writer.Flush);
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            // Whatever the flush above could not write is lost with its failure already kept.
        }
    }

    /// <summary>A point in screen pixels in the logical 1280x720 window, rounded as the script writes it.</summary>
    public static Vector2 ToLogical(Vector2 screen) => new(
        MathF.Round(screen.X * InputScript.LogicalWidth / Math.Max(1, Screen.Width), 2),
        MathF.Round(screen.Y * InputScript.LogicalHeight / Math.Max(1, Screen.Height), 2));

    private void WriteControl(double time, string verb, string control)
    {
        int n = Time(time);
        n = Word(n, verb);
        n = Word(n, control);
        End(n);
    }

    /// <summary>What a text entry took this frame, as text lines (more than one when it does not fit a line).</summary>
    private void WriteText(double time, System.Text.StringBuilder typed)
    {
        // One character at a time: a line holds at least a few escaped ones, and nothing is allocated.
        int start = Time(time);
        start = Word(start, "text");
        line[start++] = ' ';
        int n = start;
        Span<char> one = stackalloc char[1];
        for (int i = 0; i < typed.Length; i++)
        {
            one[0] = typed[i];
            if (n + 6 > line.Length)
            {
                End(n);
                n = start;
            }
            n += InputScript.EscapeText(one, line.AsSpan(n));
        }
        End(n);
    }

    private void WritePointer(double time, string verb, Vector2 at)
    {
        int n = Time(time);
        n = Word(n, "pointer");
        n = Word(n, verb);
        End(Point(n, at));
    }

    private void WriteTouch(double time, string verb, int finger, Vector2 at)
    {
        int n = Time(time);
        n = Word(n, "touch");
        n = Word(n, verb);
        line[n++] = ' ';
        finger.TryFormat(line.AsSpan(n), out int id, default, System.Globalization.CultureInfo.InvariantCulture);
        End(Point(n + id, at));
    }

    private int Point(int n, Vector2 at)
    {
        line[n++] = ' ';
        InputScript.TryFormatCoordinate(at.X, line.AsSpan(n), out int x);
        n += x;
        line[n++] = ' ';
        InputScript.TryFormatCoordinate(at.Y, line.AsSpan(n), out int y);
        return n + y;
    }

    private int Time(double time)
    {
        InputScript.TryFormatTime(time, line, out int n);
        return n;
    }

    private int Word(int n, string word)
    {
        line[n++] = ' ';
        word.AsSpan().CopyTo(line.AsSpan(n));
        return n + word.Length;
    }

    private void End(int n)
    {
        if (Failure is not null)
        {
            return;
        }
        try
        {
            writer.WriteLine(line.AsSpan(0, n));
            Written++;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Failure = e;
        }
    }

    private void Guarded(Action write)
    {
        if (Failure is not null)
        {
            return;
        }
        try
        {
            write();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Failure = e;
        }
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;
}
