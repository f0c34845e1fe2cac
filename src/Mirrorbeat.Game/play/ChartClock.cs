using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The chart of the track a run plays, walked against the song clock along the track's beat grid: each frame of a run it reads the music's
/// playback time and says which chart step, if any, fires. Only the step the song time falls in
/// can fire, and only when that time has moved into a later step than the previous frame's: a
/// frame that spans several steps skips those in between, and a song time that falls back (a new
/// run, the music starting over) fires nothing in that frame. Step 0 never fires: the song begins
/// in it, so a run would get it only when an offset happened to start the chart a frame before 0.
/// </summary>
public sealed class ChartClock
{
    /// <summary>Length of one chart step in seconds of song time.</summary>
    public const float StepSeconds = BeatChart.StepSeconds;

    private float songTime;
    private float songLast;
    private float musicTime;
    private bool musicRead;
    private Track track = Track.BuiltIn;
    private string flipCode = Track.BuiltIn.Chart;
    private char[] flips = Track.BuiltIn.Chart.ToCharArray();
    private int currentChar;

    /// <summary>The track whose chart this clock walks.</summary>
    public Track Track => track;

    /// <summary>The chart as it stands.</summary>
    public string Code => flipCode;

    /// <summary>Index of the chart step the song time is in.</summary>
    public int CurrentStep => currentChar;

    /// <summary>The song time the last <see cref="Advance"/> read.</summary>
    public float SongTime => songTime;

    /// <summary>The song time of the frame before that.</summary>
    public float SongLast => songLast;

    /// <summary>
    /// While set, the music's playback time as a replay recorded it, read in its place: the chart
    /// of a replay walks by the song times of the recorded run, whatever the replaying device says.
    /// </summary>
    public IRecordedSongTime? ReplayedMusicTime { get; set; }

    /// <summary>
    /// The music's playback time the last <see cref="Advance"/> took, before the offset, and
    /// whether one has been taken since <see cref="ForgetMusicRead"/> (what a recording keeps of each frame).
    /// </summary>
    public bool TryGetMusicRead(out float time)
    {
        time = musicTime;
        return musicRead;
    }

    /// <summary>A new frame: no music time taken in it yet.</summary>
    public void ForgetMusicRead() => musicRead = false;

    /// <summary>Puts both song times back where a recorded run had them when its scene loaded.</summary>
    public void Resume(float time, float last)
    {
        songTime = time;
        songLast = last;
    }

    /// <summary>The chart of <paramref name="next"/> from its first step; the song times stay, as <see cref="Rewind"/> keeps them.</summary>
    public void Play(Track next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (!ReferenceEquals(next, track))
        {
            track = next;
            flipCode = next.Chart;
        }
        Rewind();
    }

    /// <summary>
    /// Back to the first step, at a new scene's start. The song times stay: the first frame of the
    /// next run compares its song time with the last one of the run before.
    /// </summary>
    public void Rewind()
    {
        flips = flipCode.ToCharArray();
        currentChar = 0;
    }

    /// <summary>
    /// Takes this frame's song time from <paramref name="music"/> (no music: the clock stands
    /// still) and returns the index of the step that fires now, or -1. The chart runs
    /// <paramref name="offsetSeconds"/> behind the song (ahead when negative), for a player whose
    /// sound arrives later or earlier than the picture.
    /// </summary>
    public int Advance(AudioSource? music, float offsetSeconds = 0)
    {
        songLast = songTime;
        if (music is not null)
        {
            musicTime = ReplayedMusicTime?.MusicTime ?? music.Time;
            musicRead = true;
            songTime = musicTime - offsetSeconds;
        }
        var grid = track.Grid;
        currentChar = grid.StepAt(songTime);
        int previous = grid.StepAt(songLast);
        return previous < currentChar && currentChar > 0 && currentChar < flips.Length ? currentChar : -1;
    }

    /// <summary>The chart character of a step: '3' toggles rain, '1' flips, anything else pulses.</summary>
    public char MarkAt(int step) => flips[step];
}

/// <summary>The music's playback time of the frame, as a recorded run read it.</summary>
public interface IRecordedSongTime
{
    float MusicTime { get; }
}
