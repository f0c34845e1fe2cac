namespace Mirrorbeat.Engine.Physics;

/// <summary>How a <see cref="RigidBody2D"/> takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity and pushed by solid contacts.</summary>
    Dynamic,

    /// <summary>Moved by its velocity only; nothing pushes it.</summary>
    Kinematic,

    /// <summary>Never moves by itself; only moving its transform moves it.</summary>
    Static,
}
