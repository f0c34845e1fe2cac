using System.Collections;
using System.Numerics;
using Mirrorbeat.Engine.Animation;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace ZOQ;

/// <summary>
/// Gives its object timed transitions: moves of a world or anchored position, turns and scale
/// changes, each after an optional wait, over a duration, with an optional completion callback;
/// and two ways to drive an animator. Each transition is a timed sequence on this component, resumed
/// at the end of every frame by the scaled frame time, so it slows and stops with the time scale and
/// ends when the object is deactivated. Starting a transition of a kind leaves one of that kind that
/// is already running alone: both write every frame, and the stored handle (so the stop operation)
/// names only the newer one.
/// </summary>
public class RenderableGameObject : Component
{
    public Animator? gameObjectAnimator;
    protected Coroutine? lerpToRectPositionCoroutine;
    protected Coroutine? lerpToPositionCoroutine;
    protected Coroutine? lerpToRotationCoroutine;
    protected Coroutine? lerpToScaleCoroutine;

    public void LerpRectTransformToNewPositionValue(float waitTime, Vector3 newPositionValue, float duration, RectTransform targetTransform, Action? onCompletion) =>
        lerpToRectPositionCoroutine = StartCoroutine(LerpToNewRectPosition(waitTime, newPositionValue, duration, targetTransform, onCompletion));

    public void LerpTransformToNewPositionValue(float waitTime, Vector3 newPositionValue, float duration, Transform targetTransform, Action? onCompletion) =>
        lerpToPositionCoroutine = StartCoroutine(LerpToNewPosition(waitTime, newPositionValue, duration, targetTransform, onCompletion));

    public void LerpTransformToNewRotationValue(float waitTime, Quaternion newRotationValue, float duration, Transform targetTransform, Action? onCompletion) =>
        lerpToRotationCoroutine = StartCoroutine(SlerpToNewRotation(waitTime, newRotationValue, duration, targetTransform, onCompletion));

    public void LerpTransformToNewScaleValue(float waitTime, Vector3 newScaleValue, float duration, Transform targetTransform, Action? onCompletion) =>
        lerpToScaleCoroutine = StartCoroutine(LerpToNewScale(waitTime, newScaleValue, duration, targetTransform, onCompletion));

    /// <summary>Stops the anchored move started last; the target keeps where it is and no callback runs.</summary>
    public void StopLerpToRectPositionCoroutine() => StopCoroutine(lerpToRectPositionCoroutine);

    public void StopLerpToPositionCoroutine() => StopCoroutine(lerpToPositionCoroutine);

    public void StopLerpToRotationCoroutine() => StopCoroutine(lerpToRotationCoroutine);

    public void StopLerpToScaleCoroutine() => StopCoroutine(lerpToScaleCoroutine);

    /// <summary>Plays a state of the animator from a normalized time; nothing without an animator.</summary>
    public void PlayAnimation(string animationName, int animationLayer, float normalizedTime)
    {
        if (gameObjectAnimator.Exists())
        {
            gameObjectAnimator!.Play(animationName, animationLayer, normalizedTime);
        }
    }

    /// <summary>After <paramref name="timeToWait"/> seconds of game time, cross-fades the animator into a state. This sequence is not stored: no stop operation reaches it.</summary>
    public void CrossFadeAnimation(float timeToWait, float crossFadeDuration, string animationName) =>
        StartCoroutine(CrossFadeIntoNewAnimationAfter(timeToWait, crossFadeDuration, animationName));

    public IEnumerator LerpToNewRectPosition(float waitTime, Vector3 newPositionValue, float duration, RectTransform targetTransform, Action? onCompletion) =>
        Transition(TransitionKind.AnchoredMove, waitTime, new Value(newPositionValue), duration, targetTransform?.Transform, targetTransform, onCompletion);

    public IEnumerator LerpToNewPosition(float waitTime, Vector3 newPositionValue, float duration, Transform targetTransform, Action? onCompletion) =>
        Transition(TransitionKind.WorldMove, waitTime, new Value(newPositionValue), duration, targetTransform, null, onCompletion);

    public IEnumerator SlerpToNewRotation(float waitTime, Quaternion newRotationValue, float duration, Transform targetTransform, Action? onCompletion) =>
        Transition(TransitionKind.Rotation, waitTime, new Value(newRotationValue), duration, targetTransform, null, onCompletion);

    public IEnumerator LerpToNewScale(float waitTime, Vector3 newScaleValue, float duration, Transform targetTransform, Action? onCompletion) =>
        Transition(TransitionKind.Scale, waitTime, new Value(newScaleValue), duration, targetTransform, null, onCompletion);

    public IEnumerator CrossFadeIntoNewAnimationAfter(float timeToWait, float crossFadeDuration, string animationName)
    {
        yield return new WaitForSeconds(timeToWait);
        if (gameObjectAnimator.Exists())
        {
            gameObjectAnimator!.CrossFade(animationName, crossFadeDuration);
        }
    }

    /// <summary>
    /// One transition: the start value is read when the sequence starts (before the wait, so a
    /// change during the wait is overwritten by the first step); then the wait runs down by the
    /// frame time; then each step adds the frame time and writes the blend. The test comes before
    /// the add, so the last write is always the target itself, and only then the callback runs.
    /// </summary>
    private static IEnumerator Transition(TransitionKind kind, float waitTime, Value target, float duration, Transform? transform, RectTransform? rect, Action? onCompletion)
    {
        if (!transform.Exists() || kind == TransitionKind.AnchoredMove && !rect.Exists())
        {
            Log.Warning("Transition skipped: it has no target transform.");
            yield break;
        }
        float elapsed = 0;
        var start = Read(kind, transform!, rect);
        while (waitTime > 0)
        {
            waitTime -= Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        while (elapsed <= duration)
        {
            elapsed += Time.DeltaTime;
            // A duration of 0 (or less) is the target at once rather than a division by zero.
            float t = duration > 0 ? Math.Clamp(elapsed / duration, 0, 1) : 1;
            if (!transform.Exists())
            {
                yield break;
            }
            Write(kind, transform!, rect, Blend(kind, start, target, t));
            yield return WaitForEndOfFrame.Instance;
        }
        onCompletion?.Invoke();
    }

    private static Value Read(TransitionKind kind, Transform transform, RectTransform? rect) => kind switch
    {
        TransitionKind.AnchoredMove => new Value(rect!.AnchoredPosition3D),
        TransitionKind.WorldMove => new Value(transform.Position),
        TransitionKind.Rotation => new Value(transform.Rotation),
        _ => new Value(transform.LocalScale),
    };

    private static void Write(TransitionKind kind, Transform transform, RectTransform? rect, Value value)
    {
        switch (kind)
        {
            case TransitionKind.AnchoredMove:
                rect!.AnchoredPosition3D = value.Vector;
                break;
            case TransitionKind.WorldMove:
                transform.Position = value.Vector;
                break;
            case TransitionKind.Rotation:
                transform.Rotation = value.Rotation;
                break;
            default:
                transform.LocalScale = value.Vector;
                break;
        }
    }

    private static Value Blend(TransitionKind kind, Value from, Value to, float t)
    {
        // At t = 1 the target is written as given: a blend's rounding must not leave it a hair off.
        if (t >= 1)
        {
            return to;
        }
        return kind == TransitionKind.Rotation
            ? new Value(Quaternion.Slerp(from.Rotation, to.Rotation, t))
            : new Value(Vector3.Lerp(from.Vector, to.Vector, t));
    }

    private enum TransitionKind
    {
        AnchoredMove,
        WorldMove,
        Rotation,
        Scale,
    }

    /// <summary>A vector or a rotation, whichever the kind of transition carries.</summary>
    private readonly struct Value
    {
        public Value(Vector3 vector)
        {
            Vector = vector;
            Rotation = Quaternion.Identity;
        }

        public Value(Quaternion rotation)
        {
            Vector = default;
            Rotation = rotation;
        }

        public Vector3 Vector { get; }
        public Quaternion Rotation { get; }
    }
}
