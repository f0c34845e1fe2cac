namespace Mirrorbeat.Engine.Physics;

/// <summary>Placeholder until the physics layer lands.</summary>
internal sealed class PhysicsWorld2D
{
    public void Step(float dt)
    {
    }

    public void DeliverContacts()
    {
    }
}
