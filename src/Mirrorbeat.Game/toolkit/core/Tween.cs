using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;

namespace ZOQ;

/// <summary>
/// A linear animation of one float. Every tween joins the class-level queue when it is made and
/// runs from then on; <see cref="updateTweens"/> advances the whole queue once per frame.
/// </summary>
public sealed class Tween
{
    // Lives for the whole process: a scene reload does not drop running tweens.
    private static readonly Queue<Tween> activeTweens = new();

    static Tween() => ClassState.Register(typeof(Tween), activeTweens.Clear, nameof(activeTweens));

    public float start;
    public float end;
    public float time;
    public float currentTime;
    public float value;
    public bool finished;

    public Tween(float start, float end, float time)
    {
        this.start = start;
        this.end = end;
        this.time = time;
        currentTime = 0;
        finished = false;
        value = start;
        activeTweens.Enqueue(this);
    }

    /// <summary>Tweens still in the queue.</summary>
    public static int ActiveCount => activeTweens.Count;

    /// <summary>One frame step of this tween.</summary>
    public void update()
    {
        if (currentTime >= time)
        {
            return;
        }
        currentTime = MathF.Min(currentTime + Time.DeltaTime, time);
        value = start + (end - start) * (currentTime / time);
    }

    /// <summary>Advances every tween queued when the pass begins exactly once, dropping the finished ones.</summary>
    public static void updateTweens()
    {
        int count = activeTweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = activeTweens.Dequeue();
            tween.update();
            if (tween.currentTime < tween.time)
            {
                activeTweens.Enqueue(tween);
            }
            else
            {
                tween.finished = true;
            }
        }
    }
}
