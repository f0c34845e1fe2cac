using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using ZOQ;

namespace Mirrorbeat.Game;

/// <summary>The picture's answers to the chart and to a death: pulse, flip, shake, bursts and streaks.</summary>
public partial class KQUIManager
{
    [ProcessWide("the burst and streak colours, never changed")]
    private static readonly Color[] colors =
    {
        Color.FromBytes(33, 0, 127),
        Color.FromBytes(127, 0, 0),
        Color.FromBytes(0, 81, 8),
        Color.FromBytes(85, 0, 104),
        Color.FromBytes(0, 0, 0),
    };

    /// <summary>The effect palette (alpha 1; handed-out colours carry alpha 0.5).</summary>
    public static IReadOnlyList<Color> Palette => colors;

    /// <summary>The running beat pulse, if any.</summary>
    public static Tween? BeatTween => beatTween;

    /// <summary>The running or last flip.</summary>
    public static Tween FlipTween => flipTween;

    /// <summary>The next effect colour: a palette entry at half alpha, never the same as the last one.</summary>
    public Color newColor()
    {
        Color candidate;
        do
        {
            var c = colors[Vorpin.RandomInt(0, colors.Length)];
            candidate = new Color(c.r, c.g, c.b, 0.5f);
        }
        while (candidate == lastColor);
        lastColor = candidate;
        return candidate;
    }

    /// <summary>Starts a 0.15 s pulse unless one is still running.</summary>
    public void Beat()
    {
        if (beatTween is null || beatTween.finished)
        {
            beatTween = new Tween(0, 1, 0.15f);
            RunStats.Beats++;
        }
    }

    /// <summary>Starts a 0.3 s flip: from upright to mirrored, otherwise back to upright from mirrored.</summary>
    public void Flip()
    {
        float s = flipTween is not null && flipTween.value >= 1 ? 1 : -1;
        flipTween = new Tween(s, -s, 0.3f);
        RunStats.Flips++;
    }

    /// <summary>Starts or extends a shake of both lane cameras; it never shortens or weakens one running.</summary>
    public void ShakeScreen(float time, float amplitude)
    {
        if (screenShakeTime <= 0)
        {
            topCameraOrigin = topCamera.Transform.LocalPosition;
            bottomCameraOrigin = bottomCamera.Transform.LocalPosition;
        }
        screenShakeTime = MathF.Max(time, screenShakeTime);
        screenShakeAmp = MathF.Max(amplitude, screenShakeAmp);
    }

    /// <summary>One burst at a random place in view of the effects camera.</summary>
    public void Boom()
    {
        var c = newColor();
        var obj = boomPool.GetObject();
        if (obj is null)
        {
            RunStats.PoolMisses++;
            return;
        }
        obj.Layer = Layers.Effects;
        obj.Transform.Position = new Vector3(Vorpin.RandomF(2.5f, 13.5f), Vorpin.RandomF(-3.5f, 3.5f), 3);
        var main = Camera.Main;
        if (main is not null)
        {
            obj.Transform.SetParent(main.Transform, worldPositionStays: true);
        }
        var boom = obj.GetComponent<Boom>()!;
        boom.owner = boomPool;
        boom.SetupInGameBoom(c, 200, 150);
        booms.Add(boom);
        obj.SetActive(true);
        RunStats.Booms++;
    }

    /// <summary>One burst at the runner that died.</summary>
    public void Boom(Player playerThatDied)
    {
        var c = newColor();
        var obj = boomPool.GetObject();
        if (obj is null)
        {
            RunStats.PoolMisses++;
            return;
        }
        // Drawn by the dead runner's lane camera, which shows that runner's layer.
        obj.Layer = playerThatDied.SceneObject.Layer;
        var p = playerThatDied.Transform.Position;
        obj.Transform.Position = new Vector3(p.X, p.Y, 3);
        var boom = obj.GetComponent<Boom>()!;
        boom.owner = boomPool;
        boom.SetupDeathBoom(c, 100, 50);
        booms.Add(boom);
        obj.SetActive(true);
        RunStats.Booms++;
    }

    /// <summary>One streak at a random place in view of the effects camera.</summary>
    public void Swipe()
    {
        var c = newColor();
        var obj = swipePool.GetObject();
        if (obj is null)
        {
            RunStats.PoolMisses++;
            return;
        }
        obj.Layer = Layers.Effects;
        var main = Camera.Main;
        if (main is not null)
        {
            obj.Transform.SetParent(main.Transform, worldPositionStays: true);
        }
        obj.Transform.LocalPosition = new Vector3(Vorpin.RandomF(-15, 15), Vorpin.RandomF(-5, 5), 13);
        var swipe = obj.GetComponent<Swipe>()!;
        swipe.owner = swipePool;
        swipe.SetupSwipe(c, Vorpin.RandomF(0, 2 * MathF.PI), 700);
        swipes.Add(swipe);
        obj.SetActive(true);
        RunStats.Swipes++;
    }

    private void UpdateScreenShake()
    {
        if (screenShakeTime > 0)
        {
            screenShakeTime -= Time.DeltaTime;
            shakeX = (2 * Vorpin.RandomVal() - 1) * screenShakeAmp;
            shakeY = (2 * Vorpin.RandomVal() - 1) * screenShakeAmp;
            var top = topCamera.Transform.LocalPosition;
            topCamera.Transform.LocalPosition = new Vector3(topCameraOrigin.X + shakeX, topCameraOrigin.Y + shakeY, top.Z);
            var bottom = bottomCamera.Transform.LocalPosition;
            bottomCamera.Transform.LocalPosition = new Vector3(bottomCameraOrigin.X + shakeX, bottomCameraOrigin.Y + shakeY, bottom.Z);
            return;
        }
        screenShakeAmp = 0;
        topCamera.Transform.LocalPosition = topCameraOrigin;
        bottomCamera.Transform.LocalPosition = bottomCameraOrigin;
    }

    private void UpdateGameImageScale()
    {
        if (beatTween is null)
        {
            return;
        }
        float v = beatTween.value;
        float f = flipTween.value;
        float p = 1 - 0.25f * v + 0.25f * v * v;
        var scale = gameImage.Transform.LocalScale;
        gameImage.Transform.LocalScale = new Vector3(p, p * f, scale.Z);
    }
}
