using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The beat pulse and the vertical flip of the game picture: two tweens, and the picture's scale
/// that carries them every frame. A pulse shrinks the picture by up to 6.25 percent and restores it
/// within 0.15 s; a flip mirrors it top to bottom, through zero height, within 0.3 s.
/// </summary>
public sealed class PicturePulse
{
    private Tween? beatTween;
    private Tween flipTween = new(1, 1, 0);

    /// <summary>The running or last pulse; none before the first one.</summary>
    public Tween? BeatTween => beatTween;

    /// <summary>The running or last flip: 1 upright, -1 mirrored.</summary>
    public Tween FlipTween => flipTween;

    /// <summary>Upright, with no flip running (a new scene's start).</summary>
    public void Upright() => flipTween = new Tween(1, 1, 0);

    /// <summary>Starts a 0.15 s pulse unless one is still running; true when one started.</summary>
    public bool Beat()
    {
        if (beatTween is null || beatTween.finished)
        {
            beatTween = new Tween(0, 1, 0.15f);
            return true;
        }
        return false;
    }

    /// <summary>Starts a 0.3 s flip: from upright to mirrored, otherwise back to upright from mirrored.</summary>
    public void Flip()
    {
        float s = flipTween is not null && flipTween.value >= 1 ? 1 : -1;
        flipTween = new Tween(s, -s, 0.3f);
    }

    /// <summary>Applies pulse and flip to the picture; before the first pulse it is left as it is.</summary>
    public void Apply(Transform picture)
    {
        if (beatTween is null)
        {
            return;
        }
        float v = beatTween.value;
        float f = flipTween.value;
        float p = 1 - 0.25f * v + 0.25f * v * v;
        var scale = picture.LocalScale;
        picture.LocalScale = new Vector3(p, p * f, scale.Z);
    }
}
