namespace ZOQ;

/// <summary>The base of every event on the bus; an event's own class is its channel, and its fields are its payload.</summary>
public class EventBase
{
}

/// <summary>A listener of any event class, as the bus stores listeners of different classes side by side.</summary>
public delegate void EventDelegate(EventBase eventToHandle);

/// <summary>
/// A listener of one event class, as callers pass it to the bus. Invariant on purpose: a listener
/// of a class must not pass for one of a derived class, or removing it under that class would
/// drop it from the registry while it went on hearing its own.
/// </summary>
public delegate void EventDelegate<T>(T eventToHandle)
    where T : EventBase;
