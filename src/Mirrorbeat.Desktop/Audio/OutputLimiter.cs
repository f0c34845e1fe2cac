namespace Mirrorbeat.Desktop.Audio;

/// <summary>
/// A look-ahead peak limiter for the mixer's output. Every clip is mastered under -1 dBFS, but two
/// of them at once (the run's first explosion over the song, a click over the title song) add up
/// past full scale and would clip. The limiter holds the output at <see cref="Ceiling"/> (-1 dBFS)
/// by turning the gain down smoothly before a loud peak arrives, and back up gently after it.
/// <para>
/// It works on a delayed copy of the signal: the gain is the minimum each sample needs over the
/// look-ahead window, released slowly, then averaged over the window again. Every gain averaged
/// for a sample is at most what that sample needs, so nothing ever leaves above the ceiling, and
/// the gain still moves without steps. Below the ceiling the gain is exactly 1 and samples pass
/// bit for bit, only <see cref="LookAheadFrames"/> later. Nothing is allocated after construction.
/// </para>
/// </summary>
internal sealed class OutputLimiter
{
    /// <summary>How far ahead the gain looks (2.9 ms at 44.1 kHz): the attack time, and the delay it adds.</summary>
    public const int LookAheadFrames = 128;

    /// <summary>-1 dBFS, the loudest sample that leaves.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1f / 20f);

    /// <summary>Release time constant: how slowly the gain comes back after a peak.</summary>
    private const float ReleaseSeconds = 0.08f;

    /// <summary>
    /// A gain this close to 1 is 1: an exponential release never quite gets there, and transparency
    /// needs exactly 1. (The release runs in double precision: in single precision its last steps
    /// round away and the gain stalls a hair under 1 for good.)
    /// </summary>
    private const double UnityGainSnap = 1e-6;

    private readonly float[] delay = new float[LookAheadFrames];
    private readonly double[] averaged = new double[LookAheadFrames];
    private readonly float[] windowGain = new float[LookAheadFrames + 1];
    private readonly long[] windowIndex = new long[LookAheadFrames + 1];
    private readonly double releasePerFrame;
    private int position;
    private double averagedSum;
    private int windowHead;
    private int windowCount;
    private long frame;
    private double released;

    public OutputLimiter(int sampleRate)
    {
        releasePerFrame = 1.0 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate));
        Reset();
    }

    /// <summary>Forgets the signal held in the look-ahead and any gain reduction (after a pause or a stall: that sound was never heard).</summary>
    public void Reset()
    {
        Array.Clear(delay);
        Array.Fill(averaged, 1.0);
        averagedSum = LookAheadFrames;
        position = 0;
        windowHead = 0;
        windowCount = 0;
        released = 1.0;
    }

    /// <summary>Limits a buffer in place. Its samples must be finite (the mixer guards them first).</summary>
    public void Process(float[] buffer)
    {
        float ceiling = Ceiling;
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i];
            float magnitude = MathF.Abs(x);
            float needed = magnitude > ceiling ? ceiling / magnitude : 1f;
            float gain = Smoothed(WindowMinimum(needed));

            float delayed = delay[position];
            delay[position] = x;
            float y = delayed * gain;
            // Rounding in the average could leave a sample an ulp over; the ceiling is a promise.
            buffer[i] = y > ceiling ? ceiling : y < -ceiling ? -ceiling : y;

            position++;
            if (position == LookAheadFrames)
            {
                position = 0;
                // The running sum drifts by rounding; summing afresh once per window keeps it exact.
                double sum = 0;
                for (int k = 0; k < averaged.Length; k++)
                {
                    sum += averaged[k];
                }
                averagedSum = sum;
            }
            frame++;
        }
    }

    /// <summary>The smallest gain needed by any sample in the look-ahead window, the newest one included.</summary>
    private float WindowMinimum(float needed)
    {
        int capacity = windowGain.Length;
        // A monotonic queue: gains rise from front to back, so the front is the window's minimum.
        int back = windowHead + windowCount - 1;
        if (back >= capacity)
        {
            back -= capacity;
        }
        while (windowCount > 0 && windowGain[back] >= needed)
        {
            windowCount--;
            back = back == 0 ? capacity - 1 : back - 1;
        }
        back = back == capacity - 1 ? 0 : back + 1;
        windowGain[back] = needed;
        windowIndex[back] = frame;
        windowCount++;
        long oldest = frame - LookAheadFrames;
        while (windowIndex[windowHead] < oldest)
        {
            windowHead = windowHead == capacity - 1 ? 0 : windowHead + 1;
            windowCount--;
        }
        return windowGain[windowHead];
    }

    /// <summary>Falls at once to the window's minimum, rises slowly, then is averaged over the look-ahead so it glides into every peak.</summary>
    private float Smoothed(float minimum)
    {
        double r = released + (1.0 - released) * releasePerFrame;
        if (r > 1.0 - UnityGainSnap)
        {
            r = 1.0;
        }
        released = Math.Min(minimum, r);
        averagedSum += released - averaged[position];
        averaged[position] = released;
        double mean = averagedSum / LookAheadFrames;
        return mean >= 1.0 ? 1f : (float)mean;
    }
}
