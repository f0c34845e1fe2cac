namespace ZOQ;

/// <summary>The last moment a <see cref="RayCaster"/> saw of the pointer.</summary>
public enum RayCasterState
{
    Idle = 0,
    TouchDown = 1,
    TouchDrag = 2,
    TouchLetGo = 3,
}
