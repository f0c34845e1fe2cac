using Mirrorbeat.Game.Core;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Lanes;
using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The picture's answers to the chart and to a death: pulse, flip, shake, bursts and streaks. The
/// controller's operations hand the work to the pieces that keep its state.
/// </summary>
public partial class KQUIManager
{
    /// <summary>The effect palette (alpha 1; handed-out colours carry alpha 0.5).</summary>
    public static IReadOnlyList<Color> Palette => EffectLauncher.Palette;

    /// <summary>The running beat pulse, if any.</summary>
    public static Tween? BeatTween => pulse.BeatTween;

    /// <summary>The running or last flip.</summary>
    public static Tween FlipTween => pulse.FlipTween;

    /// <summary>The next effect colour: a palette entry at half alpha, never the same as the last one.</summary>
    public Color newColor() => effects.NewColor();

    /// <summary>Starts a 0.15 s pulse unless one is still running.</summary>
    public void Beat()
    {
        if (pulse.Beat())
        {
            RunStats.Beats++;
        }
    }

    /// <summary>Starts a 0.3 s flip: from upright to mirrored, otherwise back to upright from mirrored.</summary>
    public void Flip()
    {
        pulse.Flip();
        RunStats.Flips++;
    }

    /// <summary>Starts or extends a shake of both lane cameras; it never shortens or weakens one running.</summary>
    public void ShakeScreen(float time, float amplitude) => shake.Start(time, amplitude, topCamera, bottomCamera);

    /// <summary>One burst at a random place in view of the effects camera.</summary>
    public void Boom() => effects.ChartBurst(boomPool);

    /// <summary>One burst at the runner that died.</summary>
    public void Boom(Player playerThatDied) => effects.DeathBurst(boomPool, playerThatDied);

    /// <summary>One streak at a random place in view of the effects camera.</summary>
    public void Swipe() => effects.Streak(swipePool);

    private void UpdateScreenShake() => shake.Step(Time.DeltaTime, topCamera, bottomCamera, still: GameSettings.StillPicture);

    private void UpdateGameImageScale()
    {
        if (GameSettings.StillPicture && mirroredImage is not null)
        {
            pulse.ApplyCalm(gameImage.Transform, mirroredImage);
            return;
        }
        if (mirroredImage is not null)
        {
            PicturePulse.HideMirrored(mirroredImage);
        }
        pulse.Apply(gameImage.Transform);
        if (pictureSurround is not null)
        {
            PicturePulse.TurnSurround(pictureSurround, gameImage.Transform);
        }
    }
}
