using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;
using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// Launches the pooled colour effects, bursts and streaks, each tinted from a small palette so
/// that two in a row never share a colour, keeps the live ones and hands the dead ones back to
/// their pools. An empty pool launches nothing and counts a miss.
/// </summary>
public sealed class EffectLauncher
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

    /// <summary>With reduced flashing, no burst or streak is more than this opaque.</summary>
    public const float FaintAlpha = 0.25f;

    /// <summary>With reduced flashing, every burst of a death is this one colour (the palette's first, faint).</summary>
    public static readonly Color DeathRingColor = new(33 / 255f, 0, 127 / 255f, FaintAlpha);

    private readonly List<Boom> booms = new();
    private readonly List<Swipe> swipes = new();
    private Color lastColor;

    /// <summary>The effect palette (alpha 1; handed-out colours carry alpha 0.5).</summary>
    public static IReadOnlyList<Color> Palette => colors;

    /// <summary>No colour handed out yet (a new scene's start): the first one may be any.</summary>
    public void ForgetLastColor() => lastColor = default;

    /// <summary>The next effect colour: a palette entry at half alpha, never the same as the last one.</summary>
    public Color NewColor()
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

    /// <summary>One burst at a random place in view of the effects camera; it lives 0.75 s.</summary>
    public void ChartBurst(ObjectPooler pool)
    {
        var obj = Take(pool, out var c);
        c = Faint(c);
        if (obj is null)
        {
            return;
        }
        obj.Layer = Layers.Effects;
        obj.Transform.Position = new Vector3(Vorpin.RandomF(2.5f, 13.5f), Vorpin.RandomF(-3.5f, 3.5f), 3);
        FollowMainCamera(obj);
        var boom = obj.GetComponent<Boom>()!;
        boom.owner = pool;
        boom.SetupInGameBoom(c, 200, 150);
        booms.Add(boom);
        obj.SetActive(true);
        RunStats.Booms++;
    }

    /// <summary>One burst at the runner that died; it lives 0.5 s.</summary>
    public void DeathBurst(ObjectPooler pool, Player playerThatDied)
    {
        var obj = Take(pool, out var c);
        // The colour is drawn even when it is not used, so the random sequence runs as it always has.
        if (GameSettings.ReduceFlashing)
        {
            c = DeathRingColor;
        }
        if (obj is null)
        {
            return;
        }
        // Drawn by the dead runner's lane camera, which shows that runner's layer.
        obj.Layer = playerThatDied.SceneObject.Layer;
        var p = playerThatDied.Transform.Position;
        obj.Transform.Position = new Vector3(p.X, p.Y, 3);
        var boom = obj.GetComponent<Boom>()!;
        boom.owner = pool;
        boom.SetupDeathBoom(c, 100, 50);
        booms.Add(boom);
        obj.SetActive(true);
        RunStats.Booms++;
    }

    /// <summary>One streak at a random place in view of the effects camera; it lives 4 s.</summary>
    public void Streak(ObjectPooler pool)
    {
        var obj = Take(pool, out var c);
        c = Faint(c);
        if (obj is null)
        {
            return;
        }
        obj.Layer = Layers.Effects;
        FollowMainCamera(obj);
        obj.Transform.LocalPosition = new Vector3(Vorpin.RandomF(-15, 15), Vorpin.RandomF(-5, 5), 13);
        var swipe = obj.GetComponent<Swipe>()!;
        swipe.owner = pool;
        swipe.SetupSwipe(c, Vorpin.RandomF(0, 2 * MathF.PI), 700);
        swipes.Add(swipe);
        obj.SetActive(true);
        RunStats.Swipes++;
    }

    /// <summary>A chart effect's colour as it is drawn: with reduced flashing at most a quarter opaque.</summary>
    private static Color Faint(Color c) =>
        GameSettings.ReduceFlashing && c.a > FaintAlpha ? new Color(c.r, c.g, c.b, FaintAlpha) : c;

    /// <summary>
    /// The next effect colour and an object from <paramref name="pool"/> to show it; null, with a
    /// miss counted, when the pool is empty. The colour is drawn either way, so a miss leaves the
    /// random sequence as it was.
    /// </summary>
    private SceneObject? Take(ObjectPooler pool, out Color color)
    {
        color = NewColor();
        var obj = pool.GetObject();
        if (obj is null)
        {
            RunStats.PoolMisses++;
        }
        return obj;
    }

    /// <summary>Puts an effect under the main camera where it stands, so it stays in view as the camera moves.</summary>
    private static void FollowMainCamera(SceneObject obj)
    {
        var main = Camera.Main;
        if (main is not null)
        {
            obj.Transform.SetParent(main.Transform, worldPositionStays: true);
        }
    }

    /// <summary>
    /// Every dead streak, then every dead burst, leaves its list this frame and goes back to its
    /// pool; one whose object is gone (an earlier scene's) is only dropped.
    /// </summary>
    public void SweepDead()
    {
        SweepDeadSwipes();
        SweepDeadBooms();
    }

    private void SweepDeadSwipes()
    {
        for (int i = swipes.Count - 1; i >= 0; i--)
        {
            var swipe = swipes[i];
            if (swipe.Exists() && swipe.isAlive)
            {
                continue;
            }
            swipes.RemoveAt(i);
            if (swipe.Exists())
            {
                swipe.ReturnToPool();
            }
        }
    }

    private void SweepDeadBooms()
    {
        for (int i = booms.Count - 1; i >= 0; i--)
        {
            var boom = booms[i];
            if (boom.Exists() && boom.isAlive)
            {
                continue;
            }
            booms.RemoveAt(i);
            if (boom.Exists())
            {
                boom.ReturnToPool();
            }
        }
    }
}
