using System.Globalization;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Dynamic resolution for the game picture: a cap on the render textures' scale (texels per
/// logical pixel) that follows how the frames keep up. On a software renderer a full-screen
/// 1920x1080 picture at 1.5 texels a pixel halves the frame rate, and the game is better played
/// at 60 fps on a slightly softer picture (the interface is drawn on the screen itself, so its
/// text stays sharp at every step).
/// <para>
/// Frames are judged a second at a time. When a quarter of a second's frames ran late, the cap
/// steps down, as far as the frame times say the pixels must shrink (their number goes with the
/// square of the scale), one quarter at least and never below 1. After a while with no late
/// second it steps back up one quarter towards what the window asks for. The first step down
/// waits only <see cref="FirstWaitSeconds"/> before trying again: the first second's frames carry
/// start-up work and say little. A step up that runs late is the sign of a scale at the edge of
/// the budget (a big window on a software renderer), and trying it again every few seconds made
/// the picture sharpen and blur over and over; after it the next try waits at least
/// <see cref="RetryWaitSeconds"/> and every further failed try twice as long, up to
/// <see cref="LongestWaitSeconds"/>. So once settled the scale changes at most once a minute on
/// average (a try and its step back down). A step up that held for <see cref="HeldSeconds"/>
/// makes the waits short again, and a new size asked for by the window starts afresh. Single long
/// frames (a dragged window, a stall) do not count.
/// </para>
/// </summary>
internal sealed class RenderScalePolicy
{
    public const float Step = TextureResolution.Step;
    public const float MinScale = TextureResolution.MinFactor;
    public const float MaxScale = TextureResolution.MaxFactor;

    /// <summary>A frame this much over its budget is late (at 60 fps: over 20.8 ms).</summary>
    public const double LateFactor = 1.25;

    /// <summary>The share of late frames in a second that makes the scale step down.</summary>
    public const double LateShare = 0.25;

    /// <summary>Frames longer than this are stalls, not a sign of too many pixels, and are left out.</summary>
    public const double StallSeconds = 0.25;

    public const double FirstWaitSeconds = 2;

    /// <summary>The least wait after a step up that ran late, before the same step is tried again.</summary>
    public const double RetryWaitSeconds = 60;

    public const double LongestWaitSeconds = 240;

    /// <summary>A step up that runs this long without a late second has held: trouble after it is news.</summary>
    public const double HeldSeconds = 240;

    private double windowSeconds;
    private int windowFrames;
    private int lateFrames;
    private double calmSeconds;
    /// <summary>Time since the last step up while no second ran late; negative when the last change was a step down.</summary>
    private double heldSinceStepUp = -1;
    private double waitSeconds = FirstWaitSeconds;
    private float wanted;

    /// <summary>The highest scale the render textures may have now.</summary>
    public float Cap { get; private set; } = MaxScale;

    /// <summary>The scale the game picture has: what the window asks for, within the cap.</summary>
    public float Applied => Math.Min(wanted, Cap);

    /// <summary>Why the last change was made, for the log line.</summary>
    public string LastReason { get; private set; } = "";

    /// <summary>
    /// Takes one frame: its time from one shown frame to the next, the time a frame may take, and the
    /// scale the window asks for (1 to 3). True when the frame times changed <see cref="Applied"/>
    /// (a change of what the window asks for is the window's, and does not count).
    /// </summary>
    public bool Observe(double frameSeconds, double budgetSeconds, float wantedScale)
    {
        float asked = Math.Clamp(float.IsFinite(wantedScale) ? wantedScale : MinScale, MinScale, MaxScale);
        if (asked != wanted)
        {
            // Another window size: its own cost is unknown, so what was learnt about the old one goes.
            wanted = asked;
            Cap = MaxScale;
            waitSeconds = FirstWaitSeconds;
            ResetWindow();
            calmSeconds = 0;
            heldSinceStepUp = -1;
            return false;
        }
        float before = Applied;
        if (!(frameSeconds > 0) || frameSeconds > StallSeconds || !(budgetSeconds > 0))
        {
            return false;
        }
        if (heldSinceStepUp >= 0)
        {
            heldSinceStepUp += frameSeconds;
            if (heldSinceStepUp >= HeldSeconds)
            {
                waitSeconds = FirstWaitSeconds; // the step up has held: the next trouble is news
                heldSinceStepUp = -1;
            }
        }
        windowSeconds += frameSeconds;
        windowFrames++;
        if (frameSeconds > budgetSeconds * LateFactor)
        {
            lateFrames++;
        }
        if (windowSeconds < 1)
        {
            return false;
        }

        bool late = lateFrames >= windowFrames * LateShare;
        double mean = windowSeconds / windowFrames;
        ResetWindow();
        if (late)
        {
            calmSeconds = 0;
            if (Applied <= MinScale)
            {
                return false;
            }
            // A step up that did not hold is a scale at the edge: not worth trying again soon.
            bool triedAndFailed = heldSinceStepUp >= 0;
            waitSeconds = Math.Min(LongestWaitSeconds, triedAndFailed ? Math.Max(RetryWaitSeconds, waitSeconds * 2) : waitSeconds * 2);
            heldSinceStepUp = -1;
            // The pixels go with the square of the scale; shrink them to what fits the budget.
            float fits = (float)(Applied * Math.Sqrt(budgetSeconds / mean));
            float lower = MathF.Floor(fits / Step) * Step;
            Cap = Math.Max(MinScale, Math.Min(lower, Applied - Step));
            LastReason = string.Create(CultureInfo.InvariantCulture, $"frames ran late: {mean * 1000:0.0} ms on average over the last second");
            return Applied != before;
        }

        calmSeconds += 1;
        if (Applied < wanted && calmSeconds >= waitSeconds)
        {
            Cap = Math.Min(wanted, Applied + Step);
            calmSeconds = 0;
            heldSinceStepUp = 0;
            LastReason = string.Create(CultureInfo.InvariantCulture, $"frames kept up for {waitSeconds:0} s");
            return Applied != before;
        }
        return false;
    }

    private void ResetWindow()
    {
        windowSeconds = 0;
        windowFrames = 0;
        lateFrames = 0;
    }
}
