using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Statics;

namespace ZOQ;

/// <summary>
/// The process-wide typed publish/subscribe bus. A listener subscribes to one event class and is
/// called with events of exactly that class (an event of a derived class is another channel).
/// Listeners run in the order they subscribed, synchronously, over the list that was current
/// when the delivery began: the combined listener of a class is immutable and replaced as a whole,
/// so one added during a delivery hears the next event, and one removed during a delivery still
/// hears this one if it had not been reached. A listener that throws ends the delivery and the
/// exception reaches the caller of <see cref="TriggerEvent"/>. The bus holds its listeners (and so
/// their objects) until they remove themselves.
/// </summary>
public class ZOQEventManager
{
    private static ZOQEventManager? _instance;

    private readonly Dictionary<Type, EventDelegate> delegates = new();

    // Typed listener -> the untyped wrapper made for it. Delegate equality (same target, same
    // method) makes a second subscription of the same method on the same object a no-op.
    private readonly Dictionary<Delegate, EventDelegate> delegateLookup = new();

    protected ZOQEventManager()
    {
    }

    /// <summary>The single bus, made on the first read.</summary>
    public static ZOQEventManager Instance => _instance ??= new ZOQEventManager();

    public void AddListener<T>(EventDelegate<T> methodToAddForListening)
        where T : EventBase
    {
        if (methodToAddForListening is null || delegateLookup.ContainsKey(methodToAddForListening))
        {
            return;
        }
        EventDelegate wrapper = e => methodToAddForListening((T)e);
        delegateLookup[methodToAddForListening] = wrapper;
        delegates[typeof(T)] = delegates.TryGetValue(typeof(T), out var existing)
            ? (EventDelegate)Delegate.Combine(existing, wrapper)
            : wrapper;
    }

    public void RemoveListener<T>(EventDelegate<T> methodToRemoveFromListening)
        where T : EventBase
    {
        if (methodToRemoveFromListening is null || !delegateLookup.TryGetValue(methodToRemoveFromListening, out var wrapper))
        {
            return;
        }
        if (delegates.TryGetValue(typeof(T), out var existing))
        {
            var remaining = (EventDelegate?)Delegate.Remove(existing, wrapper);
            if (remaining is null)
            {
                delegates.Remove(typeof(T));
            }
            else
            {
                delegates[typeof(T)] = remaining;
            }
        }
        delegateLookup.Remove(methodToRemoveFromListening);
    }

    /// <summary>Calls every listener of the event's exact class, in subscription order; nothing when it has none.</summary>
    public void TriggerEvent(EventBase eventTypeToTrigger)
    {
        if (eventTypeToTrigger is null)
        {
            Log.Error("TriggerEvent needs an event object; nothing was delivered.");
            return;
        }
        if (delegates.TryGetValue(eventTypeToTrigger.GetType(), out var listeners))
        {
            listeners(eventTypeToTrigger);
        }
    }

    /// <summary>True while at least one listener hears events of class <typeparamref name="T"/>.</summary>
    public bool HasListeners<T>()
        where T : EventBase => delegates.ContainsKey(typeof(T));

    /// <summary>Forgets the bus with all its listeners, as a fresh process has it.</summary>
    // A fresh process has none made yet; a host that runs several games in one process forgets it.
    static ZOQEventManager() => ClassState.Register(typeof(ZOQEventManager), () => _instance = null, nameof(_instance));
}
