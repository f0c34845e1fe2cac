/*
 * Timed sequences are kept in one list and delayed calls in another, and ResumeFrame works through
 * the sequences first, then the calls. Start runs the first step at once through Advance, which
 * keeps stepping until a yield has to wait and records that wait on the Coroutine; later passes
 * test it and call Advance again. Stopping and cancelling only mark an entry. Marked entries are
 * removed after a pass's loop, so indices hold while game code runs inside it.
 */
using System.Collections;
using System.Reflection;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Scenes;

/// <summary>
/// Resumes timed sequences and fires delayed calls by name. Scaled waits follow scaled time, so
/// they stand still while the time scale is 0; a sequence ends when its object is deactivated or
/// destroyed.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly List<Coroutine> running = new();
    private readonly List<DelayedCall> delayed = new();
    /// <summary>
    /// Keyed by the owner's runtime type, so a subclass gets its own entry for an inherited method.
    /// A null value records a failed lookup and spares repeating the search.
    /// </summary>
    private readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();

    public int RunningCount => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // A sequence cannot run on an inactive object; it ends before it begins.
            co.Stop();
            return co;
        }
        co.Frames.Push(routine);
        // Listed before the first step runs, so a StopAll made from inside that step finds it. A
        // sequence that ends in that step stays listed until the next sweep.
        running.Add(co);
        Advance(co);
        return co;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i].Owner == owner)
            {
                running[i].Stop();
            }
        }
    }

    public void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i].Owner.SceneObject == obj)
            {
                running[i].Stop();
            }
        }
        for (int i = 0; i < delayed.Count; i++)
        {
            // Delayed calls outlive a mere deactivation; they are cancelled here only if the
            // object is destroyed.
            if (delayed[i].Owner.SceneObject == obj && obj.IsDestroyed)
            {
                delayed[i] = delayed[i] with { Cancelled = true };
            }
        }
    }

    public void Invoke(Component owner, string methodName, float delay)
    {
        var key = (owner.GetType(), methodName);
        if (!methodCache.TryGetValue(key, out var method))
        {
            // Reflection hides a base class's private methods from its subclasses, yet a base class
            // schedules its own private steps by name: each class up the line is asked in turn.
            for (var type = owner.GetType(); method is null && type is not null; type = type.BaseType)
            {
                // The empty type list matches only parameterless methods, and the most derived
                // class that declares one wins.
                method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            }
            methodCache[key] = method;
        }
        if (method is null)
        {
            Logging.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        // A negative delay counts as 0: at time 12, a delay of -3 is due at 12, not 9.
        delayed.Add(new DelayedCall(owner, methodName, method, Time.TimeSinceStartAsDouble + Math.Max(0, delay), false));
    }

    public void CancelInvoke(Component owner, string? methodName)
    {
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if (d.Owner == owner && (methodName is null || d.Name == methodName))
            {
                delayed[i] = d with { Cancelled = true };
            }
        }
    }

    public bool IsInvoking(Component owner, string methodName)
    {
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            // Cancelled entries linger until the next sweep, so they must be skipped. A method
            // that asks about itself while being fired gets false unless another call is queued.
            if (!d.Cancelled && d.Owner == owner && d.Name == methodName)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Adds to <paramref name="into"/> every unfinished thing a running sequence waits on (a scene load, a web request).</summary>
    public void CollectAwaited(List<IAwaitable> into)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (!co.IsDone && co.Wait == WaitKind.Awaitable && co.WaitObject is IAwaitable { IsDone: false } awaited)
            {
                into.Add(awaited);
            }
        }
    }

    /// <summary>Resumes every sequence whose wait is over (all but end-of-frame waits) and fires due calls.</summary>
    public void ResumeFrame()
    {
        int frame = Time.FrameCount;
        // Sequences started during the pass land past this count; they have already run their
        // first step in Start.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.IsDone || co.Wait == WaitKind.EndOfFrame || co.ReadyFrame > frame)
            {
                continue;
            }
            // A waiter listed after the sequence it waits on can resume in the same pass that ends
            // it; one listed before it has already been tested and resumes in a later pass.
            if (IsWaitOver(co))
            {
                Advance(co);
            }
        }
        FireDelayedCalls();
        running.RemoveAll(static c => c.IsDone);
    }

    /// <summary>Resumes the sequences that wait for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        // ReadyFrame is not consulted here, so a wait yielded during a frame ends with that same
        // frame. Each sequence is visited once, so one that yields another end-of-frame wait stays
        // until the next pass.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (!co.IsDone && co.Wait == WaitKind.EndOfFrame)
            {
                Advance(co);
            }
        }
        running.RemoveAll(static c => c.IsDone);
    }

    private void FireDelayedCalls()
    {
        if (delayed.Count == 0)
        {
            return;
        }
        double now = Time.TimeSinceStartAsDouble;
        // Calls queued by a fired method land past this count, so a method that invokes itself
        // with delay 0 runs once a pass instead of looping here.
        int count = delayed.Count;
        for (int i = 0; i < count; i++)
        {
            var d = delayed[i];
            if (d.Cancelled || !Time.HasReached(now, d.Time))
            {
                continue;
            }
            // Marked before the owner is checked, so a call that comes due while its owner is
            // disabled or inactive is used up without running, not postponed.
            delayed[i] = d with { Cancelled = true };
            if (d.Owner.IsActiveAndEnabled)
            {
                d.Method.Invoke(d.Owner, null);
            }
        }
        delayed.RemoveAll(static d => d.Cancelled);
    }

    private static bool IsWaitOver(Coroutine co) => co.Wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.ScaledTime => Time.HasReached(Time.TimeSinceStartAsDouble, co.WaitUntilTime),
        WaitKind.UnscaledTime => Time.HasReached(Time.UnscaledTimeAsDouble, co.WaitUntilTime),
        WaitKind.Until => ((WaitUntil)co.WaitObject!).Condition(),
        WaitKind.While => !((WaitWhile)co.WaitObject!).Condition(),
        WaitKind.Awaitable => ((IAwaitable)co.WaitObject!).IsDone,
        _ => false,
    };

    /// <summary>
    /// The top of the stack is the innermost sequence. A nested one runs its first step at once,
    /// and when it ends it is popped and its parent goes on in the same loop, with no frame in
    /// between.
    /// </summary>
    private static void Advance(Coroutine co)
    {
        while (co.Frames.Count > 0)
        {
            if (co.IsDone)
            {
                return;
            }
            var top = co.Frames.Peek();
            if (!top.MoveNext())
            {
                // A sequence that stopped itself in its last step has no frames left to pop.
                if (co.IsDone)
                {
                    return;
                }
                co.Frames.Pop();
                continue;
            }
            // The step may have stopped its own sequence, through StopAll for example. Its yielded
            // value is then ignored, so nothing is pushed onto a finished sequence.
            if (co.IsDone)
            {
                return;
            }
            object? yielded = top.Current;
            // A yield inside a frame resumes in the next one; one made between frames, in the coming frame.
            co.ReadyFrame = Time.FrameCount + (Time.FrameInProgress ? 1 : 0);
            co.WaitObject = null;
            switch (yielded)
            {
                case null:
                    co.Wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Wait = WaitKind.ScaledTime;
                    // Counted from the yield. Even with 0 seconds, a wait yielded during frame 10
                    // has ReadyFrame 11 and does not resume in frame 10.
                    co.WaitUntilTime = Time.TimeSinceStartAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = WaitKind.UnscaledTime;
                    co.WaitUntilTime = Time.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = WaitKind.EndOfFrame;
                    return;
                case WaitUntil w:
                    co.Wait = WaitKind.Until;
                    co.WaitObject = w;
                    // Replaces the next-frame rule, so a ResumeFrame later in this same frame may
                    // already test the condition. One that holds now costs no wait: the loop goes
                    // straight to the next step.
                    co.ReadyFrame = Time.FrameCount;
                    if (w.Condition())
                    {
                        continue;
                    }
                    return;
                case WaitWhile w:
                    co.Wait = WaitKind.While;
                    co.WaitObject = w;
                    co.ReadyFrame = Time.FrameCount;
                    if (!w.Condition())
                    {
                        continue;
                    }
                    return;
                case IEnumerator nested:
                    co.Frames.Push(nested);
                    continue;
                // A Coroutine is an IAwaitable too, so yielding one waits here for its IsDone,
                // which stopping it also sets.
                case IAwaitable a:
                    co.Wait = WaitKind.Awaitable;
                    co.WaitObject = a;
                    co.ReadyFrame = Time.FrameCount;
                    if (a.IsDone)
                    {
                        continue;
                    }
                    return;
                default:
                    co.Wait = WaitKind.NextFrame;
                    return;
            }
        }
        co.Stop();
    }

    private readonly record struct DelayedCall(Component Owner, string Name, MethodInfo Method, double Time, bool Cancelled);
}
