using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Physics;

/// <summary>Placeholder until the physics layer lands.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
}
