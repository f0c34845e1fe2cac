using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// Where a rigid body whose colliders are all triggers stands while the engine moves it itself.
/// Such a body stays in the library's world only as a switched-off body that keeps its fixtures
/// (their shapes, filters and mass), so the solver, the contact lists and the broad phase never see
/// it. The frame is kept the way the library keeps one: the centre of mass is what moves, and the
/// body's position is worked out from it, so the numbers come out as they did inside the library.
/// </summary>
internal sealed class TriggerBody : Scenes.ISwapRemoveItem
{
    public TriggerBody(RigidBody2D owner) => Owner = owner;

    public RigidBody2D Owner { get; }

    public int ActiveIndex { get; set; } = -1;

    /// <summary>True while the body lives outside the solver (it may be switched off meanwhile).</summary>
    public bool Engaged { get; set; }

    /// <summary>Body position and rotation, as the library's transform of a body holds them.</summary>
    public Transform Frame;

    /// <summary>The rotation angle in radians (what <see cref="Frame"/>'s rotation was made from).</summary>
    public float Angle;

    /// <summary>The centre of mass in world space.</summary>
    public AVector2 Center;

    /// <summary>Places the body, as the library's own teleport does.</summary>
    public void Place(AVector2 position, float angle, AVector2 localCenter)
    {
        Frame = new Transform(position, angle);
        Angle = angle;
        Center = Transform.Multiply(ref localCenter, ref Frame);
    }

    /// <summary>Takes the frame over from a library body (its centre of mass included, bit for bit).</summary>
    public void TakeFrom(nkast.Aether.Physics2D.Dynamics.Body body)
    {
        body.GetTransform(out Frame);
        Angle = body.Rotation;
        Center = body.WorldCenter;
    }

    /// <summary>
    /// One step of motion, as the library's island solver moves a body that meets no constraint:
    /// the speed limits per step, then the centre and the angle, then the position from the centre.
    /// Returns false when a limit cut the velocities (the body then keeps the cut values).
    /// </summary>
    public bool Advance(float h, ref AVector2 v, ref float w, AVector2 localCenter)
    {
        bool unchanged = true;
        var translation = h * v;
        if (translation.X * translation.X + translation.Y * translation.Y > nkast.Aether.Physics2D.Settings.MaxTranslationSquared)
        {
            v *= nkast.Aether.Physics2D.Settings.MaxTranslation / translation.Length();
            unchanged = false;
        }
        float rotation = h * w;
        if (rotation * rotation > nkast.Aether.Physics2D.Settings.MaxRotationSquared)
        {
            w *= nkast.Aether.Physics2D.Settings.MaxRotation / MathF.Abs(rotation);
            unchanged = false;
        }
        Center += h * v;
        if (w != 0)
        {
            // A body that does not turn keeps the rotation it has: no sine and cosine each step.
            Angle += h * w;
            Frame.q = Complex.FromAngle(Angle);
        }
        Frame.p = Center - Complex.Multiply(ref localCenter, ref Frame.q);
        return unchanged;
    }
}
