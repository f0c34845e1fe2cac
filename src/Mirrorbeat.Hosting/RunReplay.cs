using System.Globalization;
using System.Text;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;

using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Hosting;

/// <summary>One frame of a recorded run.</summary>
public struct ReplayFrame
{
    /// <summary>The unscaled seconds the frame covered, as the host gave them to the engine.</summary>
    public float Seconds;

    /// <summary>Whether the window had the focus (without it the game stands still).</summary>
    public bool Focused;

    /// <summary>Whether the chart read the music's time in this frame, and the time it read.</summary>
    public bool ReadMusic;

    public float MusicTime;

    /// <summary>Whether the pointer's press in this frame was taken by a widget (then it is no jump on a panel).</summary>
    public bool PressTaken;

    /// <summary>Whether a run was on after the frame; then where its runners were.</summary>
    public bool InRun;

    public float RunTime;
    public float TopY;
    public float BottomY;
    public float TopTurn;
    public float BottomTurn;

    /// <summary>This frame's events: <see cref="EventCount"/> of them from <see cref="FirstEvent"/> in the replay's list.</summary>
    public int FirstEvent;

    public int EventCount;
}

/// <summary>What happened in a frame: a control went down or up, or a button was clicked with the pointer.</summary>
public enum ReplayEventKind
{
    Down,
    Up,
    Click,
}

/// <summary>One event of a frame; a click names its button by the path of object names from the scene's top.</summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, Control Control, string? Path);

/// <summary>
/// A recorded run, from the load of its scene (where everything that decides it is taken down)
/// to its end: the random sequence's state, how the physics steps fell between the frames, the
/// song times the chart held, the controls held, the rules it was played by; then frame by frame
/// the frame times, whether the window had the focus, the song time the chart read, the controls
/// pressed and let go and the buttons clicked, and where the runners were (for a ghost). Played
/// again with all of this it runs the same, whatever the frame rate of the machine replaying it.
/// <para>
/// It is kept as text, a line a fact (<see cref="Write"/>), and read back defensively
/// (<see cref="TryRead"/>): a file that is damaged, cut short, of another kind or another version
/// is refused with one line saying where and why, and never throws.
/// </para>
/// </summary>
public sealed class RunReplay
{
    public const string Magic = "mirrorbeat-run";
    public const int Version = 1;

    /// <summary>The track of the built-in song; a run on it writes no track rule, as runs always did.</summary>
    public const string BuiltInTrack = "builtin";

    private const int MaxTrackLength = 32;

    /// <summary>Most frames a replay may hold: a day at 240 frames a second.</summary>
    public const int MaxFrames = 24 * 3600 * 240;

    /// <summary>Largest replay text read, in characters.</summary>
    public const int MaxLength = 256 * 1024 * 1024;

    private const int MaxPathLength = 512;

    /// <summary>The longest line read: a frame's line with all its events is a few hundred characters.</summary>
    public const int MaxLineLength = 64 * 1024;

    public RunReplay(int frameCapacity = 0, int eventCapacity = 0)
    {
        Frames = new ReplayFrames(frameCapacity);
        Events = new List<ReplayEvent>(eventCapacity);
    }

    /// <summary>True when the run's scene was loaded by a restart (the run began at once), false from the title.</summary>
    public bool FromRestart { get; set; }

    /// <summary>The random sequence's state at the load.</summary>
    public (uint S0, uint S1, uint S2, uint S3) Random { get; set; }

    /// <summary>Time owed to the physics steps at the load.</summary>
    public float Phase { get; set; }

    /// <summary>The chart's song time and the one before it at the load.</summary>
    public float SongTime { get; set; }

    public float SongLast { get; set; }

    /// <summary>Controls held going into the first frame, and those pressed since the last physics step.</summary>
    public bool[] Held { get; } = new bool[(int)Control.Count];

    public bool[] PressedSinceStep { get; } = new bool[(int)Control.Count];

    /// <summary>The rules the run was played by.</summary>
    public bool Invincible { get; set; }

    public bool StartRun { get; set; }

    public bool SameTrack { get; set; }

    public bool Practice { get; set; }

    public int OffsetMs { get; set; }

    /// <summary>The track the run was laid on: the built-in song's unless it names another.</summary>
    public string Track { get; set; } = BuiltInTrack;

    /// <summary>The name a replay gives <paramref name="track"/>: <see cref="BuiltInTrack"/> for the built-in song, as files always had it, else its id.</summary>
    public static string TrackNameOf(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        return track.IsBuiltIn ? BuiltInTrack : track.Id;
    }

    /// <summary>Why this run cannot be played against <paramref name="track"/> (it was run on another song), or null when it can.</summary>
    public string? OtherTrackThan(Track track)
    {
        string wanted = TrackNameOf(track);
        if (Track == wanted)
        {
            return null;
        }
        return Track == BuiltInTrack
            ? "the run was played on the built-in song, not on " + LogText.Shown(track.Name, 80)
            : $"the run was played on another song (track {Track}), not on " + (track.IsBuiltIn ? "the built-in song" : LogText.Shown(track.Name, 80) + $" (track {wanted})");
    }

    /// <summary>The best score before the run (what its results compared it with).</summary>
    public float BestBefore { get; set; }

    /// <summary>How the run ended: its score, and whether a runner died.</summary>
    public float Score { get; set; }

    public bool Died { get; set; }

    public ReplayFrames Frames { get; }

    public List<ReplayEvent> Events { get; }

    /// <summary>Forgets the frames and events, keeping their room (a recorder starting its next run).</summary>
    public void Clear()
    {
        Frames.Clear();
        Events.Clear();
        Array.Clear(Held);
        Array.Clear(PressedSinceStep);
        Score = 0;
        Died = false;
    }

    /// <summary>A copy of this replay that shares nothing that changes with it (the recorder goes on with its own).</summary>
    public RunReplay Copy()
    {
        var copy = new RunReplay(0, Events.Count)
        {
            FromRestart = FromRestart,
            Random = Random,
            Phase = Phase,
            SongTime = SongTime,
            SongLast = SongLast,
            Invincible = Invincible,
            StartRun = StartRun,
            SameTrack = SameTrack,
            Practice = Practice,
            OffsetMs = OffsetMs,
            Track = Track,
            BestBefore = BestBefore,
            Score = Score,
            Died = Died,
        };
        Held.CopyTo(copy.Held, 0);
        PressedSinceStep.CopyTo(copy.PressedSinceStep, 0);
        copy.Frames.CopyFrom(Frames);
        copy.Events.AddRange(Events);
        return copy;
    }

    /// <summary>The runners' path, for the ghost: one point for each frame a run was on.</summary>
    public Mirrorbeat.Game.Play.GhostPath GhostPath()
    {
        int n = 0;
        foreach (var f in Frames)
        {
            n += f.InRun ? 1 : 0;
        }
        var times = new float[n];
        var top = new float[n];
        var bottom = new float[n];
        var topTurn = new float[n];
        var bottomTurn = new float[n];
        int i = 0;
        foreach (var f in Frames)
        {
            if (f.InRun)
            {
                times[i] = f.RunTime;
                top[i] = f.TopY;
                bottom[i] = f.BottomY;
                topTurn[i] = f.TopTurn;
                bottomTurn[i] = f.BottomTurn;
                i++;
            }
        }
        return new Mirrorbeat.Game.Play.GhostPath(times, top, bottom, topTurn, bottomTurn);
    }

    /// <summary>The replay as text.</summary>
    public void Write(TextWriter to)
    {
        var c = CultureInfo.InvariantCulture;
        to.Write(Magic);
        to.Write(' ');
        to.WriteLine(Version.ToString(c));
        to.WriteLine("# a recorded run of Mirrorbeat: what decides it at its scene's load, then frame by frame");
        to.WriteLine(FromRestart ? "start restart" : "start title");
        to.WriteLine(string.Create(c, $"random {Random.S0:x8} {Random.S1:x8} {Random.S2:x8} {Random.S3:x8}"));
        to.WriteLine("phase " + F(Phase));
        to.WriteLine("song " + F(SongTime) + " " + F(SongLast));
        WriteControls(to, "held", Held);
        WriteControls(to, "pressed", PressedSinceStep);
        to.WriteLine(string.Create(c, $"rules invincible={B(Invincible)} start={B(StartRun)} sametrack={B(SameTrack)} practice={B(Practice)} offset={OffsetMs}") + (Track == BuiltInTrack ? "" : " track=" + Track));
        to.WriteLine("best " + F(BestBefore));
        to.WriteLine("result " + F(Score) + (Died ? " died" : " lived"));
        to.WriteLine("frames " + Frames.Count.ToString(c));
        var line = new StringBuilder(96);
        foreach (var f in Frames)
        {
            line.Clear();
            // Each number is formatted straight into the line: an hour's run has a million of them.
            line.Append("f ");
            AppendNumber(line, f.Seconds);
            line.Append(' ').Append(f.Focused ? '1' : '0').Append(' ');
            if (f.ReadMusic)
            {
                AppendNumber(line, f.MusicTime);
            }
            else
            {
                line.Append('-');
            }
            line.Append(' ').Append(f.PressTaken ? '1' : '0');
            if (f.InRun)
            {
                AppendNumber(line.Append(' '), f.RunTime);
                AppendNumber(line.Append(' '), f.TopY);
                AppendNumber(line.Append(' '), f.BottomY);
                AppendNumber(line.Append(' '), f.TopTurn);
                AppendNumber(line.Append(' '), f.BottomTurn);
            }
            to.WriteLine(line);
            for (int e = f.FirstEvent; e < f.FirstEvent + f.EventCount; e++)
            {
                var ev = Events[e];
                switch (ev.Kind)
                {
                    case ReplayEventKind.Down:
                        to.Write("e down ");
                        to.WriteLine(ev.Control.ToString());
                        break;
                    case ReplayEventKind.Up:
                        to.Write("e up ");
                        to.WriteLine(ev.Control.ToString());
                        break;
                    default:
                        to.Write("e click ");
                        to.WriteLine(ev.Path);
                        break;
                }
            }
        }
        to.WriteLine("end");
    }

    public string ToText()
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        Write(text);
        return text.ToString();
    }

    /// <summary>
    /// Reads a replay <see cref="Write"/> wrote. Anything else (another kind of file, another
    /// version, a line out of place, a number that is not one, a file cut short) is refused: false,
    /// and <paramref name="problem"/> says which line and what is wrong with it.
    /// </summary>
    public static bool TryRead(string text, out RunReplay replay, out string problem)
    {
        replay = new RunReplay();
        try
        {
            return Reader.Read(text, replay, out problem);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or IndexOutOfRangeException)
        {
            // The reader checks every word; this is only the last line of defence.
            problem = "not a replay that can be read (" + LogText.Shown(e.Message) + ")";
            return false;
        }
    }

    /// <summary>True when <paramref name="text"/> begins as a replay of a later version than this game reads.</summary>
    public static bool IsNewerVersion(string text)
    {
        int end = text.IndexOf('\n', StringComparison.Ordinal);
        var first = (end < 0 ? text : text[..end]).AsSpan().TrimEnd('\r');
        string prefix = Magic + " ";
        return first.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(first[prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int version)
            && version > Version;
    }

    private static void WriteControls(TextWriter to, string what, bool[] controls)
    {
        var names = new StringBuilder();
        for (int c = 0; c < controls.Length; c++)
        {
            if (controls[c])
            {
                names.Append(' ').Append(ControlNames.Of((Control)c));
            }
        }
        if (names.Length > 0)
        {
            to.WriteLine(what + names);
        }
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The number as <see cref="F"/> writes it, without a string of its own.</summary>
    private static void AppendNumber(StringBuilder to, float v)
    {
        Span<char> digits = stackalloc char[32];
        if (v.TryFormat(digits, out int written, "R", CultureInfo.InvariantCulture))
        {
            to.Append(digits[..written]);
        }
        else
        {
            to.Append(F(v));
        }
    }

    private static char B(bool v) => v ? '1' : '0';

    /// <summary>Reads the lines in the order they are written; each must be where it is expected.</summary>
    private sealed class Reader
    {
        private readonly string text;
        private int at;
        private int lineNumber;
        private string? error;

        private Reader(string text) => this.text = text;

        public static bool Read(string text, RunReplay into, out string problem)
        {
            if (text.Length > MaxLength)
            {
                problem = "too long to be a replay";
                return false;
            }
            var r = new Reader(text);
            bool ok = r.ReadAll(into) && r.error is null;
            problem = ok ? "" : r.error ?? "not a replay";
            return ok;
        }

        private bool ReadAll(RunReplay into)
        {
            var words = Next();
            if (words is null)
            {
                // Nothing but blank lines (or nothing at all): say so at the first line there is, not at a line 0.
                bool empty = lineNumber == 0;
                lineNumber = Math.Max(lineNumber, 1);
                return Fail(empty ? "the file is empty, not a Mirrorbeat replay" : "only blank lines and comments, not a Mirrorbeat replay");
            }
            if (words.Length != 2 || words[0] != Magic)
            {
                return Fail("this is not a Mirrorbeat replay");
            }
            if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version != Version)
            {
                return Fail($"a replay of version {LogText.Shown(words[1])}, this game reads version {Version}");
            }
            if (!Expect("start", 2, out words))
            {
                return false;
            }
            if (words![1] is not ("restart" or "title"))
            {
                return Fail($"'start' is 'restart' or 'title', not '{LogText.Shown(words[1])}'");
            }
            into.FromRestart = words[1] == "restart";
            if (!Expect("random", 5, out words) || !Hex(words![1], out uint s0) || !Hex(words[2], out uint s1) || !Hex(words[3], out uint s2) || !Hex(words[4], out uint s3))
            {
                return Fail("'random' needs four eight-digit hexadecimal numbers");
            }
            if ((s0 | s1 | s2 | s3) == 0)
            {
                return Fail("the random state is all zero, which no run has");
            }
            into.Random = (s0, s1, s2, s3);
            if (!Expect("phase", 2, out words) || !Number(words![1], out float phase) || phase < 0 || phase > 1)
            {
                return Fail("'phase' needs the seconds owed to physics, from 0 to 1");
            }
            into.Phase = phase;
            if (!Expect("song", 3, out words) || !Number(words![1], out float song) || !Number(words[2], out float last))
            {
                return Fail("'song' needs two song times");
            }
            into.SongTime = song;
            into.SongLast = last;
            words = Next();
            if (words is not null && words[0] == "held")
            {
                if (!Controls(words, into.Held))
                {
                    return false;
                }
                words = Next();
            }
            if (words is not null && words[0] == "pressed")
            {
                if (!Controls(words, into.PressedSinceStep))
                {
                    return false;
                }
                words = Next();
            }
            if (words is null || words[0] != "rules" || !Rules(words, into))
            {
                return error is null ? Fail("expected the 'rules' line") : false;
            }
            if (!Expect("best", 2, out words) || !Number(words![1], out float best) || best < 0)
            {
                return Fail("'best' needs the best score before the run");
            }
            into.BestBefore = best;
            if (!Expect("result", 3, out words) || !Number(words![1], out float score) || score < 0 || words[2] is not ("died" or "lived"))
            {
                return Fail("'result' needs the score and 'died' or 'lived'");
            }
            into.Score = score;
            into.Died = words[2] == "died";
            if (!Expect("frames", 2, out words) || !int.TryParse(words![1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count > MaxFrames)
            {
                return Fail($"'frames' needs how many frames follow (at most {MaxFrames})");
            }
            return ReadFrames(into, count);
        }

        private bool ReadFrames(RunReplay into, int count)
        {
            var words = Next();
            for (int i = 0; i < count; i++)
            {
                if (words is null || words[0] != "f")
                {
                    return Fail(words is null ? $"the file ends after {i} of its {count} frames" : $"expected frame {i + 1} ('f ...'), not '{LogText.Shown(words[0])}'");
                }
                if (!FrameLine(words, into.Events.Count, out var frame))
                {
                    return false;
                }
                words = Next();
                while (words is not null && words[0] == "e")
                {
                    if (!EventLine(words, out var ev))
                    {
                        return false;
                    }
                    into.Events.Add(ev);
                    frame.EventCount++;
                    words = Next();
                }
                into.Frames.Add(frame);
            }
            if (words is null || words.Length != 1 || words[0] != "end")
            {
                return Fail(words is null ? "the file ends without its 'end' line" : $"expected 'end' after the frames, not '{LogText.Shown(words[0])}'");
            }
            if (Next() is not null)
            {
                return Fail("something follows the 'end' line");
            }
            return true;
        }

        private bool FrameLine(string[] words, int firstEvent, out ReplayFrame frame)
        {
            frame = new ReplayFrame { FirstEvent = firstEvent };
            if (words.Length is not (5 or 10))
            {
                return Fail("a frame line has 4 values, or 9 while a run is on");
            }
            if (!Number(words[1], out frame.Seconds) || frame.Seconds < 0 || frame.Seconds > 1)
            {
                return Fail($"'{LogText.Shown(words[1])}' is not a frame time (0 to 1 seconds)");
            }
            if (!Flag(words[2], out frame.Focused) || !Flag(words[4], out frame.PressTaken))
            {
                return Fail("the focus and the pointer's press are 0 or 1");
            }
            frame.ReadMusic = words[3] != "-";
            if (frame.ReadMusic && !Number(words[3], out frame.MusicTime))
            {
                return Fail($"'{LogText.Shown(words[3])}' is not a song time");
            }
            if (words.Length == 10)
            {
                frame.InRun = true;
                if (!Number(words[5], out frame.RunTime) || !Number(words[6], out frame.TopY) || !Number(words[7], out frame.BottomY)
                    || !Number(words[8], out frame.TopTurn) || !Number(words[9], out frame.BottomTurn))
                {
                    return Fail("a run's frame needs its run time and the runners' heights and turns");
                }
            }
            return true;
        }

        private bool EventLine(string[] words, out ReplayEvent ev)
        {
            ev = default;
            if (words.Length == 3 && words[1] is "down" or "up")
            {
                if (!ControlNames.TryRead(words[2], out Control control))
                {
                    return Fail($"unknown control '{LogText.Shown(words[2])}'");
                }
                ev = new ReplayEvent(words[1] == "down" ? ReplayEventKind.Down : ReplayEventKind.Up, control, null);
                return true;
            }
            if (words.Length == 3 && words[1] == "click" && words[2].Length <= MaxPathLength)
            {
                ev = new ReplayEvent(ReplayEventKind.Click, default, words[2]);
                return true;
            }
            return Fail("an event is 'e down CONTROL', 'e up CONTROL' or 'e click PATH'");
        }

        private bool Rules(string[] words, RunReplay into)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 1; i < words.Length; i++)
            {
                int eq = words[i].IndexOf('=', StringComparison.Ordinal);
                string name = eq > 0 ? words[i][..eq] : words[i];
                string value = eq > 0 ? words[i][(eq + 1)..] : "";
                if (!seen.Add(name))
                {
                    return Fail($"the rule '{LogText.Shown(name)}' is given twice");
                }
                if (name == "offset")
                {
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int ms) || ms is < -250 or > 250)
                    {
                        return Fail($"'{LogText.Shown(words[i])}' is not an offset (-250 to 250 ms)");
                    }
                    into.OffsetMs = ms;
                    continue;
                }
                if (name == "track")
                {
                    if (value.Length is 0 or > MaxTrackLength || !value.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-'))
                    {
                        return Fail($"'{words[i]}' is not a track (lower-case letters, digits and '-')");
                    }
                    into.Track = value;
                    continue;
                }
                if (!Flag(value, out bool flag))
                {
                    return Fail($"'{LogText.Shown(words[i])}' is not a rule of a run");
                }
                switch (name)
                {
                    case "invincible":
                        into.Invincible = flag;
                        break;
                    case "start":
                        into.StartRun = flag;
                        break;
                    case "sametrack":
                        into.SameTrack = flag;
                        break;
                    case "practice":
                        into.Practice = flag;
                        break;
                    default:
                        return Fail($"'{LogText.Shown(name)}' is not a rule of a run");
                }
            }
            return seen.Count - (seen.Contains("track") ? 1 : 0) == 5 || Fail("the 'rules' line needs invincible, start, sametrack, practice and offset");
        }

        private bool Controls(string[] words, bool[] into)
        {
            for (int i = 1; i < words.Length; i++)
            {
                if (!ControlNames.TryRead(words[i], out Control control))
                {
                    return Fail($"unknown control '{LogText.Shown(words[i])}'");
                }
                into[(int)control] = true;
            }
            return true;
        }

        private bool Expect(string first, int count, out string[]? words)
        {
            words = Next();
            if (words is null || words[0] != first || words.Length != count)
            {
                return Fail(words is null ? $"the file ends before its '{first}' line" : $"expected '{first}' with {count - 1} value(s), not '{LogText.Shown(string.Join(' ', words))}'");
            }
            return true;
        }

        /// <summary>The words of the next line that is not blank or a comment; null at the end.</summary>
        private string[]? Next()
        {
            while (at < text.Length)
            {
                int end = text.IndexOf('\n', at);
                if (end < 0)
                {
                    end = text.Length;
                }
                if (end - at > MaxLineLength)
                {
                    // Refused before it is copied or split: a line of megabytes costs nothing more than its reading.
                    lineNumber++;
                    Fail($"the line is {end - at} characters long; a replay's lines are at most {MaxLineLength}");
                    at = text.Length;
                    return null;
                }
                var line = text.AsSpan(at, end - at).TrimEnd('\r');
                at = end + 1;
                lineNumber++;
                var trimmed = line.Trim();
                if (trimmed.Length == 0 || trimmed[0] == '#')
                {
                    continue;
                }
                return trimmed.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            }
            return null;
        }

        private bool Fail(string message)
        {
            error ??= string.Create(CultureInfo.InvariantCulture, $"line {lineNumber}: {message}");
            return false;
        }

        private static bool Hex(string word, out uint value)
        {
            value = 0;
            return word.Length == 8 && uint.TryParse(word, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
        }

        private static bool Number(string word, out float value) =>
            float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

        private static bool Flag(string word, out bool value)
        {
            value = word == "1";
            return word is "0" or "1";
        }
    }
}
