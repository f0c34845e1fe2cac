namespace Mirrorbeat.Engine.Animation;

/// <summary>A point of a curve: a value at a time in seconds from the start of the state.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A value over time, straight lines between keyframes, held flat before the first key and after
/// the last. The keys are sorted by time when the curve is made.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one keyframe.", nameof(keys));
        }
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>Time of the last key: how long the curve runs.</summary>
    public float Duration => keys[^1].Time;

    /// <summary>A straight line from <paramref name="from"/> at 0 to <paramref name="to"/> at <paramref name="seconds"/>.</summary>
    public static AnimationCurve Linear(float seconds, float from, float to) => new(new Keyframe(0, from), new Keyframe(seconds, to));

    public float Evaluate(float time)
    {
        if (!(time > keys[0].Time))
        {
            return keys[0].Value;
        }
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time <= b.Time)
            {
                var a = keys[i - 1];
                float span = b.Time - a.Time;
                return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
            }
        }
        return keys[^1].Value;
    }
}
