namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The beat chart read the way the composer needs it: what each step does, whether it rains
/// during it, and where the chart goes quiet.
/// </summary>
internal sealed class SongChart
{
    /// <summary>A run of at least this many plain "0" steps is a quiet passage.</summary>
    public const int QuietRun = 3;

    private readonly string code;
    private readonly bool[] raining;
    private readonly bool[] quiet;

    public SongChart(string code)
    {
        this.code = code;
        raining = new bool[code.Length];
        quiet = new bool[code.Length];
        bool rain = false;
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i] == '3')
            {
                rain = !rain;
            }
            raining[i] = rain;
        }
        for (int i = 0; i < code.Length;)
        {
            int end = i;
            while (end < code.Length && code[end] == '0')
            {
                end++;
            }
            if (end - i >= QuietRun)
            {
                Array.Fill(quiet, true, i, end - i);
            }
            i = Math.Max(end, i + 1);
        }
    }

    public int Length => code.Length;

    public bool IsFlip(int step) => code[step] == '1';

    public bool IsRainToggle(int step) => code[step] == '3';

    /// <summary>A pulse step: anything that is neither a flip nor a rain toggle.</summary>
    public bool IsPulse(int step) => !IsFlip(step) && !IsRainToggle(step);

    /// <summary>The "2" pulses, which carry the backbeat clap.</summary>
    public bool IsStrongPulse(int step) => code[step] == '2';

    /// <summary>Whether it rains during the step (a toggle step already counts as its new state).</summary>
    public bool IsRaining(int step) => raining[step];

    public bool IsQuiet(int step) => quiet[step];

    /// <summary>Steps where a quiet passage gives way to the full groove.</summary>
    public IEnumerable<int> QuietPassageEnds()
    {
        for (int i = 1; i < code.Length; i++)
        {
            if (quiet[i - 1] && !quiet[i])
            {
                yield return i;
            }
        }
    }

    public int FlipsBetween(int firstStep, int endStep)
    {
        int flips = 0;
        for (int i = firstStep; i < Math.Min(endStep, code.Length); i++)
        {
            if (IsFlip(i))
            {
                flips++;
            }
        }
        return flips;
    }
}
