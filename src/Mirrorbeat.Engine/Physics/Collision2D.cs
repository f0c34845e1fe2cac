namespace Mirrorbeat.Engine.Physics;

/// <summary>A solid contact that began in the last physics step.</summary>
public sealed class Collision2D
{
    public Collider2D Collider { get; internal set; } = null!;
}
