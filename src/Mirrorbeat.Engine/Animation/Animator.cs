using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Animation;

/// <summary>
/// Plays named states (<see cref="AnimatorState"/>) on its object: sprite frames on the object's
/// sprite renderer or interface image, and property curves on its transform and colour. States sit
/// on layers; each layer plays one state at a time (the first added is where it starts), and a
/// later layer overrides what an earlier one drives. <see cref="Play"/> jumps to a state,
/// <see cref="CrossFade"/> blends into one over a time. Hooks: <see cref="Update"/> advances every
/// layer by the scaled frame time times <see cref="Speed"/> and writes the pose.
/// </summary>
public sealed class Animator : Component
{
    private const int PropertyCount = (int)AnimatedProperty.Alpha + 1;

    private readonly List<Layer> layers = new();
    private readonly float[] pose = new float[PropertyCount];
    private readonly bool[] posed = new bool[PropertyCount];
    private SpriteRenderer? spriteRenderer;
    private Graphic? graphic;

    /// <summary>Multiplier of the time every layer advances by; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1;

    public int LayerCount => layers.Count;

    /// <summary>Adds a state to a layer (layers up to that index are made as needed). The first state of a layer is the one it starts in.</summary>
    public AnimatorState AddState(AnimatorState state, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (layer < 0)
        {
            Log.Error($"Animator on '{Name}': layer {layer} does not exist; state '{state.Name}' not added.");
            return state;
        }
        while (layers.Count <= layer)
        {
            layers.Add(new Layer());
        }
        var l = layers[layer];
        l.States.Add(state);
        l.Current ??= state;
        return state;
    }

    /// <summary>
    /// Jumps to a state at <paramref name="normalizedTime"/> (0 its start, 1 its end) and shows
    /// that pose at once, ending any cross-fade of the layer. Layer -1 means the first layer that
    /// has the state. Without a time, a state already playing goes on where it is and another
    /// starts from its beginning. An unknown state or layer is logged and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!TryFind(stateName, layer, out var l, out var state))
        {
            return;
        }
        bool same = l.Current == state && l.Next is null;
        l.Next = null;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (!same)
            {
                l.Current = state;
                l.Time = 0;
            }
        }
        else
        {
            l.Current = state;
            l.Time = float.IsFinite(normalizedTime) ? normalizedTime * state.Length : 0;
        }
        ApplyPose();
    }

    /// <summary>
    /// Blends from the layer's state into another over <paramref name="duration"/> seconds of
    /// scaled game time; the new state runs from its start while the old one runs on beneath it.
    /// Layer -1 means the first layer that has the state. A fade into the state already playing
    /// does nothing; one started during another first finishes the earlier fade; a duration of 0
    /// or less is a <see cref="Play"/> from the start.
    /// </summary>
    public void CrossFade(string stateName, float duration, int layer = -1)
    {
        if (!TryFind(stateName, layer, out var l, out var state))
        {
            return;
        }
        if (!(duration > 0))
        {
            l.Next = null;
            l.Current = state;
            l.Time = 0;
            ApplyPose();
            return;
        }
        if (l.Next is not null)
        {
            l.Current = l.Next;
            l.Time = l.NextTime;
            l.Next = null;
        }
        if (l.Current == state)
        {
            return;
        }
        // What the old state leaves and the new one does not drive (or the reverse) blends from
        // the value it had when the fade began, so nothing jumps.
        for (int p = 0; p < PropertyCount; p++)
        {
            l.From[p] = Read((AnimatedProperty)p);
        }
        l.Next = state;
        l.NextTime = 0;
        l.FadeElapsed = 0;
        l.FadeDuration = duration;
    }

    /// <summary>The state a layer plays (during a cross-fade, the one it fades out of), or null for a layer without states.</summary>
    public string? GetCurrentStateName(int layer = 0) => layer >= 0 && layer < layers.Count ? layers[layer].Current?.Name : null;

    /// <summary>The state a layer is fading into, or null.</summary>
    public string? GetNextStateName(int layer = 0) => layer >= 0 && layer < layers.Count ? layers[layer].Next?.Name : null;

    /// <summary>Time in the current state in lengths of the state: a looping state counts its passes (1.5 is half-way through the second).</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        if (layer < 0 || layer >= layers.Count || layers[layer].Current is not { } s)
        {
            return 0;
        }
        return s.Length > 0 ? layers[layer].Time / s.Length : 0;
    }

    public bool IsInTransition(int layer = 0) => layer >= 0 && layer < layers.Count && layers[layer].Next is not null;

    /// <summary>True when a state of that name is on the layer (-1: on any layer).</summary>
    public bool HasState(string stateName, int layer = -1) => Find(stateName, layer, out _, out _);

    protected override void Update()
    {
        float dt = Time.DeltaTime * Speed;
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            l.Time += dt;
            if (l.Next is null)
            {
                continue;
            }
            l.NextTime += dt;
            l.FadeElapsed += dt;
            if (l.FadeElapsed >= l.FadeDuration)
            {
                l.Current = l.Next;
                l.Time = l.NextTime;
                l.Next = null;
            }
        }
        ApplyPose();
    }

    private bool TryFind(string stateName, int layer, out Layer found, out AnimatorState state)
    {
        if (Find(stateName, layer, out found, out state))
        {
            return true;
        }
        Log.Warning(layer >= layers.Count
            ? $"Animator on '{Name}': layer {layer} does not exist."
            : $"Animator on '{Name}': no state named '{stateName}'.");
        return false;
    }

    private bool Find(string stateName, int layer, out Layer found, out AnimatorState state)
    {
        found = null!;
        state = null!;
        if (layer >= layers.Count || layer < -1)
        {
            return false;
        }
        int first = layer < 0 ? 0 : layer;
        int last = layer < 0 ? layers.Count - 1 : layer;
        for (int i = first; i <= last; i++)
        {
            var states = layers[i].States;
            for (int k = 0; k < states.Count; k++)
            {
                if (string.Equals(states[k].Name, stateName, StringComparison.Ordinal))
                {
                    found = layers[i];
                    state = states[k];
                    return true;
                }
            }
        }
        return false;
    }

    private void ApplyPose()
    {
        Array.Clear(posed);
        Sprite? sprite = null;
        for (int i = 0; i < layers.Count; i++)
        {
            sprite = layers[i].Evaluate(pose, posed) ?? sprite;
        }
        WritePose(sprite);
    }

    private void WritePose(Sprite? sprite)
    {
        var t = Transform;
        if (posed[0] || posed[1] || posed[2])
        {
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(posed[0] ? pose[0] : p.X, posed[1] ? pose[1] : p.Y, posed[2] ? pose[2] : p.Z);
        }
        if (posed[3] || posed[4] || posed[5])
        {
            var s = t.LocalScale;
            t.LocalScale = new Vector3(posed[3] ? pose[3] : s.X, posed[4] ? pose[4] : s.Y, posed[5] ? pose[5] : s.Z);
        }
        if (posed[(int)AnimatedProperty.RotationZ])
        {
            t.LocalRotation = Transform.FromZDegrees(pose[(int)AnimatedProperty.RotationZ]);
        }
        bool alpha = posed[(int)AnimatedProperty.Alpha];
        if (sprite is null && !alpha)
        {
            return;
        }
        FindTargets();
        float a = pose[(int)AnimatedProperty.Alpha];
        if (spriteRenderer is not null)
        {
            if (sprite is not null)
            {
                spriteRenderer.Sprite = sprite;
            }
            if (alpha)
            {
                spriteRenderer.Color = spriteRenderer.Color.WithAlpha(a);
            }
        }
        else if (graphic is not null)
        {
            if (sprite is not null && graphic is Image image)
            {
                image.Sprite = sprite;
            }
            if (alpha)
            {
                graphic.Color = graphic.Color.WithAlpha(a);
            }
        }
    }

    private float Read(AnimatedProperty property)
    {
        var t = Transform;
        switch (property)
        {
            case AnimatedProperty.PositionX:
                return t.LocalPosition.X;
            case AnimatedProperty.PositionY:
                return t.LocalPosition.Y;
            case AnimatedProperty.PositionZ:
                return t.LocalPosition.Z;
            case AnimatedProperty.ScaleX:
                return t.LocalScale.X;
            case AnimatedProperty.ScaleY:
                return t.LocalScale.Y;
            case AnimatedProperty.ScaleZ:
                return t.LocalScale.Z;
            case AnimatedProperty.RotationZ:
                return Transform.ZAngleDegrees(t.LocalRotation);
            default:
                FindTargets();
                return spriteRenderer?.Color.a ?? graphic?.Color.a ?? 1f;
        }
    }

    // Looked up when first needed, so the renderer may be added after the animator.
    private void FindTargets()
    {
        if (spriteRenderer is null || spriteRenderer.IsDestroyed)
        {
            spriteRenderer = GetComponent<SpriteRenderer>();
        }
        if (graphic is null || graphic.IsDestroyed)
        {
            graphic = GetComponent<Graphic>();
        }
    }

    /// <summary>One layer's states, what it plays and the fade it is in.</summary>
    private sealed class Layer
    {
        private readonly float[] current = new float[PropertyCount];
        private readonly bool[] currentHas = new bool[PropertyCount];
        private readonly float[] next = new float[PropertyCount];
        private readonly bool[] nextHas = new bool[PropertyCount];

        public List<AnimatorState> States { get; } = new();
        public AnimatorState? Current { get; set; }
        public float Time { get; set; }
        public AnimatorState? Next { get; set; }
        public float NextTime { get; set; }
        public float FadeElapsed { get; set; }
        public float FadeDuration { get; set; }

        /// <summary>The property values when the running fade began.</summary>
        public float[] From { get; } = new float[PropertyCount];

        /// <summary>Writes what this layer drives into the pose; returns the sprite it shows, if any.</summary>
        public Sprite? Evaluate(float[] pose, bool[] posed)
        {
            if (Current is null)
            {
                return null;
            }
            Sample(Current, Time, current, currentHas);
            if (Next is null)
            {
                for (int p = 0; p < PropertyCount; p++)
                {
                    if (currentHas[p])
                    {
                        pose[p] = current[p];
                        posed[p] = true;
                    }
                }
                return Current.FrameAt(Time);
            }
            Sample(Next, NextTime, next, nextHas);
            float w = FadeDuration > 0 ? Math.Clamp(FadeElapsed / FadeDuration, 0, 1) : 1;
            for (int p = 0; p < PropertyCount; p++)
            {
                if (!currentHas[p] && !nextHas[p])
                {
                    continue;
                }
                float a = currentHas[p] ? current[p] : From[p];
                float b = nextHas[p] ? next[p] : From[p];
                pose[p] = a + (b - a) * w;
                posed[p] = true;
            }
            // Frames cannot blend: the state with the larger share shows its frame.
            return w < 0.5f ? Current.FrameAt(Time) : Next.FrameAt(NextTime);
        }

        private static void Sample(AnimatorState state, float time, float[] values, bool[] has)
        {
            Array.Clear(has);
            for (int i = 0; i < state.CurveCount; i++)
            {
                int p = (int)state.CurveProperty(i);
                values[p] = state.CurveValue(i, time);
                has[p] = true;
            }
        }
    }
}
