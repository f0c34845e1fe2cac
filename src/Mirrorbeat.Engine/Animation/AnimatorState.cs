using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Engine.Animation;

/// <summary>
/// A named state of an <see cref="Animator"/>: a sequence of sprite frames shown one after another,
/// property curves, or both, running for <see cref="Length"/> seconds, once or in a loop.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<(AnimatedProperty Property, AnimationCurve Curve)> curves = new();
    private Sprite[]? frames;

    public AnimatorState(string name, float length, bool loop = true)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Length = length > 0 ? length : 0;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass through the state (at animator speed 1).</summary>
    public float Length { get; private set; }

    /// <summary>Starts over at the end instead of holding the last pose.</summary>
    public bool Loop { get; }

    /// <summary>The sprites shown, evenly spread over <see cref="Length"/>; null for a state that leaves the sprite alone.</summary>
    public IReadOnlyList<Sprite>? Frames => frames;

    public int CurveCount => curves.Count;

    /// <summary>A state that shows <paramref name="frameSprites"/> at <paramref name="framesPerSecond"/>.</summary>
    public static AnimatorState FromFrames(string name, float framesPerSecond, IReadOnlyList<Sprite> frameSprites, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(frameSprites);
        float length = framesPerSecond > 0 ? frameSprites.Count / framesPerSecond : 0;
        var state = new AnimatorState(name, length, loop);
        state.frames = frameSprites.ToArray();
        return state;
    }

    /// <summary>A state that drives one property along a curve; it lasts as long as the curve.</summary>
    public static AnimatorState FromCurve(string name, AnimatedProperty property, AnimationCurve curve, bool loop = true) =>
        new AnimatorState(name, curve.Duration, loop).WithCurve(property, curve);

    /// <summary>Adds a curve; the state grows to the curve's length if it is longer.</summary>
    public AnimatorState WithCurve(AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        curves.Add((property, curve));
        Length = MathF.Max(Length, curve.Duration);
        return this;
    }

    public AnimatedProperty CurveProperty(int index) => curves[index].Property;

    /// <summary>The time within one pass for a time since the state began.</summary>
    internal float LocalTime(float time)
    {
        if (Length <= 0)
        {
            return 0;
        }
        if (!Loop)
        {
            return time < Length ? time : Length;
        }
        float t = time % Length;
        return t < 0 ? t + Length : t;
    }

    /// <summary>The frame shown at a time since the state began, or null when the state has none.</summary>
    internal Sprite? FrameAt(float time)
    {
        if (frames is null || frames.Length == 0)
        {
            return null;
        }
        if (Length <= 0)
        {
            return frames[0];
        }
        int i = (int)(LocalTime(time) / Length * frames.Length);
        return frames[i < 0 ? 0 : i >= frames.Length ? frames.Length - 1 : i];
    }

    internal float CurveValue(int index, float time) => curves[index].Curve.Evaluate(LocalTime(time));
}
