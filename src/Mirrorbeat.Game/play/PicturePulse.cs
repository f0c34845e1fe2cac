using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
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

    /// <summary>
    /// The picture with reduced motion: always at its full size and upright, and the flip shown as
    /// a cross-fade to <paramref name="mirrored"/>, the same picture turned upside down, laid over
    /// it: fully there while the flip stands mirrored, gone while upright. The tweens run as ever.
    /// </summary>
    public void ApplyCalm(Transform picture, RawImage mirrored)
    {
        var scale = picture.LocalScale;
        if (scale.X != 1 || scale.Y != 1)
        {
            picture.LocalScale = new Vector3(1, 1, scale.Z);
        }
        ShowMirrored(mirrored, (1 - flipTween.value) / 2);
    }

    /// <summary>Hides the mirrored copy the cross-fade uses (motion not reduced).</summary>
    public static void HideMirrored(RawImage mirrored) => ShowMirrored(mirrored, 0);

    private static void ShowMirrored(RawImage mirrored, float share)
    {
        share = Math.Clamp(share, 0, 1);
        bool shown = share > 0;
        if (mirrored.SceneObject.ActiveSelf != shown)
        {
            mirrored.SceneObject.SetActive(shown);
        }
        if (shown)
        {
            var c = mirrored.Color;
            mirrored.Color = new Color(c.r, c.g, c.b, share);
        }
    }

    /// <summary>Turns what lies around the picture over when the picture is turned over (a flip passes through zero height).</summary>
    public static void TurnSurround(Transform surround, Transform picture)
    {
        float side = picture.LocalScale.Y < 0 ? -1 : 1;
        var scale = surround.LocalScale;
        if (scale.Y != side)
        {
            surround.LocalScale = new Vector3(scale.X, side, scale.Z);
        }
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
