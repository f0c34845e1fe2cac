using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Tests.Physics;

/// <summary>Small builders for physics tests: boxes, bodies and a way to run whole fixed steps.</summary>
internal static class PhysicsScene
{
    /// <summary>One frame of this length runs exactly one fixed step at the default 0.02 s.</summary>
    public const float StepFrame = 0.02f;

    public static BoxCollider2D Box(string name, Vector2 position, Vector2 size, int layer = 0, Transform? parent = null, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
            obj.Transform.LocalPosition = new Vector3(position, 0);
        }
        else
        {
            obj.Transform.Position = new Vector3(position, 0);
        }
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static RigidBody2D Body(BoxCollider2D box, RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var rb = box.SceneObject.AddComponent<RigidBody2D>();
        rb.BodyType = type;
        return rb;
    }

    public static ContactRecorder Recorder(Component on) => on.SceneObject.AddComponent<ContactRecorder>();

    public static void Steps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Frame(StepFrame);
        }
    }

    /// <summary>Casts a vertical line through x and returns the hit collider's name, or null.</summary>
    public static string? HitAtX(float x, float fromY = 50, float toY = -50, int mask = ~0) =>
        Physics2D.Linecast(new Vector2(x, fromY), new Vector2(x, toY), mask).Collider?.Name;

    /// <summary>Casts a horizontal line at y and returns the hit collider's name, or null.</summary>
    public static string? HitAtY(float y, float fromX = -50, float toX = 50, int mask = ~0) =>
        Physics2D.Linecast(new Vector2(fromX, y), new Vector2(toX, y), mask).Collider?.Name;
}
