using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// Makes a death readable at a glance. The runner that touched the spike flashes white and fades
/// back to its colour; the structure of the spike it touched is drawn over the runners from then
/// on, so the spike is seen on top of the runner instead of hidden under it (the structure's wall
/// comes up with it and still covers the spike's lower half), and a white ring marks the spike.
/// The flash runs on the game's time: a pause holds it. Nothing here touches the death
/// sequence's timing or its bursts. Hooks: creation (the runner's own colours), per frame (the fade).
/// </summary>
public sealed class FatalHit : Component
{
    /// <summary>Seconds the runner stays white before it fades back.</summary>
    public const float HoldSeconds = 0.2f;

    /// <summary>Seconds of the fade back to the runner's colours.</summary>
    public const float FadeSeconds = 0.3f;

    /// <summary>How opaque the ring stays once the flash is over.</summary>
    public const float SettledMarkAlpha = 0.65f;

    /// <summary>The runner's drawings, which flash.</summary>
    public SpriteRenderer[] runnerParts = Array.Empty<SpriteRenderer>();

    /// <summary>The ring that marks the spike: hidden until a hit, a child of the lane's frame.</summary>
    public SpriteRenderer mark = null!;

    /// <summary>How far above the spike's base the ring's centre sits, in lane units.</summary>
    public float markRise;

    /// <summary>The sorting order the lowest drawing of the fatal spike is lifted to: above every runner part.</summary>
    public int liftSpikeTo;

    private readonly List<SpriteRenderer> structureParts = new(64);
    private Color[] runnerColors = Array.Empty<Color>();
    private float elapsed;
    private bool fading;

    /// <summary>The spike that ended the run, once one has; null before, or for a death without one.</summary>
    public Spikes? Spike { get; private set; }

    /// <summary>The runner has died, on <paramref name="spike"/> when it touched one: flash, lift and mark.</summary>
    public void Show(Spikes? spike)
    {
        elapsed = 0;
        fading = true;
        Paint(0);
        Spike = spike;
        if (spike is null)
        {
            return;
        }
        LiftStructureOf(spike);
        var t = mark.Transform;
        t.Position = spike.Transform.Position;
        t.LocalPosition += new Vector3(0, markRise, 0);
        mark.SceneObject.SetActive(true);
    }

    protected override void Awake()
    {
        runnerColors = new Color[runnerParts.Length];
        for (int i = 0; i < runnerParts.Length; i++)
        {
            runnerColors[i] = runnerParts[i].Color;
        }
    }

    protected override void Update()
    {
        if (!fading)
        {
            return;
        }
        elapsed += Time.DeltaTime;
        float t = Math.Clamp((elapsed - HoldSeconds) / FadeSeconds, 0, 1);
        Paint(t);
        if (t >= 1)
        {
            fading = false;
        }
    }

    /// <summary>The runner and the ring at <paramref name="t"/> of the fade: 0 white, 1 the runner's own colours and the ring settled.</summary>
    private void Paint(float t)
    {
        // Before its creation hook the runner's own colours are not known yet: nothing to flash.
        int parts = Math.Min(runnerParts.Length, runnerColors.Length);
        for (int i = 0; i < parts; i++)
        {
            var own = runnerColors[i];
            var flash = new Color(1, 1, 1, own.a + ((1 - own.a) * 0.6f));
            runnerParts[i].Color = Color.Lerp(flash, own, t);
        }
        if (mark is not null)
        {
            mark.Color = new Color(1, 1, 1, 1 + ((SettledMarkAlpha - 1) * t));
        }
    }

    /// <summary>
    /// Every drawing of the spike's structure goes up by one step, so the spike draws over the
    /// runner while the wall keeps covering the spike's lower half as before. The structure is a
    /// pooled copy, but the run is over: the next run's scene builds its structures afresh.
    /// </summary>
    private void LiftStructureOf(Spikes spike)
    {
        int lowest = int.MaxValue;
        structureParts.Clear();
        spike.SceneObject.GetComponentsInChildren(structureParts);
        foreach (var part in structureParts)
        {
            lowest = Math.Min(lowest, part.SortingOrder);
        }
        if (lowest == int.MaxValue || lowest >= liftSpikeTo)
        {
            return;
        }
        int lift = liftSpikeTo - lowest;
        var structure = spike.Transform.Parent?.SceneObject ?? spike.SceneObject;
        structureParts.Clear();
        structure.GetComponentsInChildren(structureParts);
        foreach (var part in structureParts)
        {
            part.SortingOrder += lift;
        }
    }
}
