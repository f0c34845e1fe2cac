using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// Puts its object (and the colliders on it and below it) into the 2D simulation as one body.
/// Hooks, in the order they run: <see cref="OnEnable"/> joins the world (the body itself is made or
/// re-enabled at the next physics sync, at the transform's current place); <see cref="OnDisable"/>
/// disables the body; <see cref="OnDestroy"/> removes it.
/// After each step the transform of a dynamic or kinematic body takes the body's position (z kept);
/// before each step a transform moved by game code teleports the body.
/// A body whose colliders are all triggers is moved by the engine itself, outside the library's
/// solver (<see cref="TriggerBody"/>): it behaves the same and costs a fraction of a library body.
/// </summary>
public sealed class RigidBody2D : Component, ISwapRemoveItem, ITransformWatcher
{
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private Vector2 velocity;
    private float angularVelocity;
    private bool freezeRotation = true;
    private bool typeChangePending;
    private PhysicsWorld2D? world;
    private Vector2 bodyPosition;
    private float bodyAngle;
    private int seenVersion = int.MinValue;
    private int activeIndex = -1;
    private bool joined;
    private TriggerBody? trigger;
    // The transform's world place and x axis after each of the last two steps, for drawing it
    // between them (see PhysicsWorld2D.UpdateDrawOffsets).
    private Vector2 drawnFrom;
    private Vector2 drawnTo;
    private Vector2 axisFrom;
    private Vector2 axisTo;
    private int stepVersion;
    private bool hasMotion;

    internal Body? Body { get; private set; }

    /// <summary>Waiting in the world's list of bodies to bring in line at the next sync.</summary>
    internal bool SyncQueued { get; set; }

    /// <summary>Waiting for the world to decide, after its colliders are in line, whether the solver is needed.</summary>
    internal bool ModeCheckQueued { get; set; }

    /// <summary>True while the body is moved by the engine (all its colliders are triggers).</summary>
    internal bool IsTriggerBody => trigger is { Engaged: true };

    ITransformWatcher? ITransformWatcher.NextWatcher { get; set; }

    /// <summary>Where this sits in its world's active list, or -1 while it takes no part in the physics.</summary>
    internal int ActiveIndex => activeIndex;

    int ISwapRemoveItem.ActiveIndex { get => activeIndex; set => activeIndex = value; }

    /// <summary>Colliders whose fixtures sit on this body.</summary>
    internal List<Collider2D> AttachedColliders { get; } = new();

    /// <summary>
    /// Dynamic, kinematic or static. May change at any time, contact callbacks included; a change
    /// asked for while the world is stepping is applied right after the step.
    /// </summary>
    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value)
            {
                return;
            }
            bodyType = value;
            if (Body is null)
            {
                return;
            }
            if (world is not null && world.IsLocked)
            {
                typeChangePending = true;
                world.DeferTypeChange(this);
                return;
            }
            ApplyBodyType();
        }
    }

    /// <summary>Linear velocity in world units per second; reading gives the body's current velocity.</summary>
    public Vector2 Velocity
    {
        get => Body is null ? velocity : PhysicsMath.ToNumerics(Body.LinearVelocity);
        set
        {
            velocity = value;
            if (Body is not null)
            {
                var v = PhysicsMath.ToAether(value);
                // Game code sets the same velocity every frame (a falling drop): only a change reaches the library.
                if (Body.LinearVelocity != v)
                {
                    Body.LinearVelocity = v;
                }
            }
        }
    }

    /// <summary>Angular velocity in radians per second; ignored while <see cref="FreezeRotation"/> is on.</summary>
    public float AngularVelocity
    {
        get => Body is null ? angularVelocity : Body.AngularVelocity;
        set
        {
            angularVelocity = value;
            if (Body is not null && !freezeRotation)
            {
                Body.AngularVelocity = value;
            }
        }
    }

    /// <summary>
    /// Multiplies <see cref="Physics2D.Gravity"/> for this body. Zero by default: the game sets its
    /// velocities itself.
    /// </summary>
    public float GravityScale { get; set; }

    /// <summary>
    /// On by default: the game turns its objects through their transforms, so the body neither
    /// spins from contacts nor writes a rotation back.
    /// </summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Body is not null)
            {
                Body.FixedRotation = value;
                Body.AngularVelocity = value ? 0 : angularVelocity;
            }
        }
    }

    /// <summary>World position of the body; setting it moves the transform and teleports the body.</summary>
    public Vector2 Position
    {
        get
        {
            if (Body is not null)
            {
                // A transform moved by code since the last sync counts at once, as it does for casts.
                if (Transform.Version != seenVersion && world is not null && !world.IsLocked)
                {
                    Teleport();
                }
                return PhysicsMath.ToNumerics(IsTriggerBody ? trigger!.Frame.p : Body.Position);
            }
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            if (Body is not null && world is not null && !world.IsLocked)
            {
                Teleport();
            }
        }
    }

    protected override void OnEnable()
    {
        world = SceneRuntime.Current.Physics;
        if (Body is null)
        {
            // Colliders that already sit on a static body of their own may belong to us now.
            world.MarkAttachmentsDirty();
        }
        // Come back where the transform is now, not where the body was left.
        seenVersion = int.MinValue;
        // A pooled object taken out again appears where it was put, never sliding from its old place.
        SnapDrawnMotion();
        joined = false;
        world.Register(this);
        Transform.AddWatcher(this);
        world.QueueSync(this);
    }

    protected override void OnDisable()
    {
        Transform.RemoveWatcher(this);
        joined = false;
        world?.Unregister(this);
        if (IsTriggerBody)
        {
            world?.Triggers.Remove(trigger!);
        }
        else if (Body is not null)
        {
            TouchColliderLayers();
            world?.SetBodyEnabled(Body, false);
        }
    }

    protected override void OnDestroy()
    {
        Transform.RemoveWatcher(this);
        TouchColliderLayers();
        if (trigger is not null)
        {
            world?.Triggers.Remove(trigger);
            trigger.Engaged = false;
        }
        if (Body is null)
        {
            return;
        }
        for (int i = 0; i < AttachedColliders.Count; i++)
        {
            AttachedColliders[i].OnBodyRemoved();
        }
        AttachedColliders.Clear();
        world?.RemoveBody(Body);
        Body = null;
    }

    /// <summary>
    /// Draws the body where it is from now on, without sliding there from where the last step left
    /// it. A body moved on purpose between frames snaps by itself; this is for a move made inside a
    /// step that is not motion (a teleport).
    /// </summary>
    public void SnapDrawnMotion()
    {
        hasMotion = false;
        Transform.ClearDrawOffset();
    }

    /// <summary>
    /// Tells the smooth drawing that the body was carried by <paramref name="worldDelta"/> together
    /// with everything around it (a lane moved back as a whole): it goes on drawing smoothly in the
    /// new place instead of sliding across the distance.
    /// </summary>
    public void ShiftDrawnMotion(Vector2 worldDelta)
    {
        drawnFrom += worldDelta;
        drawnTo += worldDelta;
        stepVersion = Transform.Version;
    }

    /// <summary>Before a step: a transform moved since the last step's end (between frames) was put there, not moved by the physics.</summary>
    internal void CheckDrawnMotion()
    {
        if (hasMotion && Transform.Version != stepVersion)
        {
            hasMotion = false;
        }
    }

    /// <summary>After a step (contacts delivered): the transform's place becomes the newest state to draw towards.</summary>
    internal void CaptureDrawnMotion()
    {
        if (bodyType == RigidbodyType2D.Static)
        {
            hasMotion = false;
            return;
        }
        var t = Transform;
        t.GetWorldFrame2D(out var place, out var axis);
        if (!hasMotion)
        {
            drawnFrom = place;
            axisFrom = axis;
            hasMotion = true;
        }
        else
        {
            drawnFrom = drawnTo;
            axisFrom = axisTo;
        }
        drawnTo = place;
        axisTo = axis;
        stepVersion = t.Version;
    }

    /// <summary>
    /// Sets the transform's draw offset to the place <paramref name="alpha"/> of the way from the
    /// second last step's state to the last one's (past 1 it goes on along the same line).
    /// </summary>
    internal void UpdateDrawOffset(float alpha)
    {
        var t = Transform;
        if (!hasMotion || t.Version != stepVersion || bodyType == RigidbodyType2D.Static)
        {
            hasMotion = false;
            t.ClearDrawOffset();
            return;
        }
        var shift = (drawnFrom - drawnTo) * (1 - alpha);
        float cos = 1;
        float sin = 0;
        if (axisFrom != axisTo)
        {
            // The turn from the last step's x axis to the one drawn, both made unit length.
            var drawn = axisFrom + (axisTo - axisFrom) * alpha;
            float lengths = MathF.Sqrt(drawn.LengthSquared() * axisTo.LengthSquared());
            if (lengths > 1e-12f)
            {
                cos = Vector2.Dot(axisTo, drawn) / lengths;
                sin = (axisTo.X * drawn.Y - axisTo.Y * drawn.X) / lengths;
            }
        }
        t.SetDrawOffset(shift, cos, sin);
    }

    /// <summary>Makes the body if needed, so colliders can attach to it even before it is enabled.</summary>
    internal Body EnsureBody(PhysicsWorld2D physics)
    {
        if (Body is not null)
        {
            return Body;
        }
        world = physics;
        PhysicsMath.FrameOf(Transform.LocalToWorld, out var position, out var angle);
        var body = physics.World.CreateBody(PhysicsMath.ToAether(position), angle, ToAether(bodyType));
        body.Tag = this;
        // A body moved only by teleports falls asleep and stops seeing new contacts.
        body.SleepingAllowed = false;
        body.IgnoreGravity = true;
        body.FixedRotation = freezeRotation;
        body.LinearVelocity = PhysicsMath.ToAether(velocity);
        body.AngularVelocity = freezeRotation ? 0 : angularVelocity;
        if (!ActiveAndEnabledForPhysics)
        {
            body.Enabled = false;
        }
        Body = body;
        bodyPosition = position;
        bodyAngle = angle;
        seenVersion = Transform.Version;
        return body;
    }

    private bool ActiveAndEnabledForPhysics => IsActiveAndEnabled && ActiveIndex >= 0;

    void ITransformWatcher.OnWatchedChange()
    {
        // The step's own write-back moved us: the body is already where the transform says.
        if (world is not null && activeIndex >= 0 && !ReferenceEquals(world.WritingBack, this))
        {
            world.QueueSync(this);
        }
    }

    /// <summary>Before a step or query: make, enable and teleport the body as the transform says.</summary>
    internal void SyncToBody(PhysicsWorld2D physics)
    {
        EnsureBody(physics);
        if (Transform.Version != seenVersion)
        {
            Teleport();
        }
        if (!joined)
        {
            joined = true;
            // Colliders below that went away on their own while the body was off leave it now.
            for (int i = AttachedColliders.Count - 1; i >= 0; i--)
            {
                if (AttachedColliders[i].ActiveIndex < 0)
                {
                    AttachedColliders[i].Detach();
                }
            }
            // Once its colliders are in line, the world switches the body on in the solver or outside it.
            physics.QueueModeCheck(this);
        }
    }

    /// <summary>
    /// After the colliders are in line: a body whose colliders are all triggers leaves the solver
    /// (its library body stays switched off and keeps only the shapes); any other comes (back) into it.
    /// </summary>
    internal void RefreshMode(PhysicsWorld2D physics)
    {
        var body = Body;
        if (body is null || activeIndex < 0 || !joined)
        {
            return;
        }
        if (AllCollidersAreTriggers())
        {
            trigger ??= new TriggerBody(this);
            if (!trigger.Engaged)
            {
                trigger.Engaged = true;
                trigger.TakeFrom(body);
                TouchColliderLayers();
                if (body.Enabled)
                {
                    // The overlaps the library already knew carry on: no second report for them.
                    CarryTouchingContacts(physics, body);
                    body.Enabled = false;
                }
            }
            physics.Triggers.Add(trigger);
            return;
        }
        if (trigger is { Engaged: true })
        {
            // A collider turned solid: the library takes the body back where the engine left it.
            // Overlaps it is in are reported again, as the library's new contacts.
            trigger.Engaged = false;
            physics.Triggers.Remove(trigger);
            for (int i = 0; i < AttachedColliders.Count; i++)
            {
                // From now on the library keeps this body's contacts; what the engine noted lapses.
                AttachedColliders[i].ForgetOverlaps();
            }
            var p = trigger.Frame.p;
            body.SetTransform(ref p, trigger.Angle);
        }
        if (!body.Enabled)
        {
            body.Enabled = true;
            TouchColliderLayers();
        }
    }

    /// <summary>This body's library shapes moved or changed: trigger bodies near them look again.</summary>
    private void TouchColliderLayers()
    {
        if (world is null)
        {
            return;
        }
        for (int i = 0; i < AttachedColliders.Count; i++)
        {
            world.TouchLayer(AttachedColliders[i].AppliedLayer);
        }
    }

    /// <summary>The body's frame as the colliders' shapes are built against it.</summary>
    internal void GetFrame(out Vector2 position, out float angle)
    {
        if (IsTriggerBody)
        {
            position = PhysicsMath.ToNumerics(trigger!.Frame.p);
            angle = trigger.Angle;
            return;
        }
        position = PhysicsMath.ToNumerics(Body!.Position);
        angle = Body.Rotation;
    }

    /// <summary>The library recomputed the body's mass (a shape or type change): the centre of mass moves with it.</summary>
    internal void OnMassChanged()
    {
        if (IsTriggerBody)
        {
            trigger!.Place(trigger.Frame.p, trigger.Angle, Body!.LocalCenter);
        }
    }

    private bool AllCollidersAreTriggers()
    {
        if (AttachedColliders.Count == 0)
        {
            return false;
        }
        for (int i = 0; i < AttachedColliders.Count; i++)
        {
            if (!AttachedColliders[i].IsTrigger)
            {
                return false;
            }
        }
        return true;
    }

    private static void CarryTouchingContacts(PhysicsWorld2D physics, Body body)
    {
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching || contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
            {
                continue;
            }
            bool ownA = ReferenceEquals(contact.FixtureA.Body, body);
            physics.Triggers.Carry(ownA ? a : b, ownA ? b : a);
        }
    }

    /// <summary>Applies gravity as a velocity change; the library's own gravity is off for every body.</summary>
    internal void ApplyGravity(Vector2 gravity, float dt)
    {
        if (GravityScale != 0 && Body is not null && Body.BodyType == AetherBodyType.Dynamic)
        {
            Body.LinearVelocity += PhysicsMath.ToAether(gravity * (GravityScale * dt));
        }
    }

    /// <summary>After a step: the transform of a moving body takes the body's position (and rotation when free).</summary>
    internal void WriteBack()
    {
        var body = Body;
        if (body is null || body.BodyType == AetherBodyType.Static)
        {
            return;
        }
        GetFrame(out var position, out float angle);
        bool moved = position != bodyPosition;
        bool turned = !freezeRotation && angle != bodyAngle;
        if (!moved && !turned)
        {
            return;
        }
        var t = Transform;
        if (moved)
        {
            t.SetWorldXY(position.X, position.Y);
        }
        if (turned)
        {
            // Under a mirrored parent a local turn shows the other way round in the world.
            float sign = 1;
            if (t.Parent is not null)
            {
                var p = t.Parent.LocalToWorld;
                sign = p.M11 * p.M22 - p.M12 * p.M21 < 0 ? -1 : 1;
            }
            float delta = (angle - bodyAngle) * sign;
            t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, delta));
        }
        bodyPosition = position;
        bodyAngle = angle;
        seenVersion = t.Version;
        for (int i = 0; i < AttachedColliders.Count; i++)
        {
            AttachedColliders[i].AcceptTransformVersion();
        }
        if (!IsTriggerBody)
        {
            TouchColliderLayers();
        }
    }

    /// <summary>Runs a body type change that was asked for while the world was locked.</summary>
    internal void ApplyPendingType()
    {
        if (typeChangePending)
        {
            typeChangePending = false;
            ApplyBodyType();
        }
    }

    /// <summary>Places the body at the transform's frame (position and world x axis angle).</summary>
    private void Teleport()
    {
        var body = Body!;
        var t = Transform;
        PhysicsMath.FrameOf(t.LocalToWorld, out var position, out var angle);
        seenVersion = t.Version;
        bodyPosition = position;
        bodyAngle = angle;
        if (IsTriggerBody)
        {
            // Outside the solver a teleport is only new numbers: no broad phase to tell. A body
            // already there keeps its centre of mass as it is, as the library's does.
            var frame = trigger!;
            if (position != PhysicsMath.ToNumerics(frame.Frame.p) || angle != frame.Angle)
            {
                frame.Place(PhysicsMath.ToAether(position), angle, body.LocalCenter);
            }
            return;
        }
        if (position == PhysicsMath.ToNumerics(body.Position) && angle == body.Rotation)
        {
            return;
        }
        var target = PhysicsMath.ToAether(position);
        body.SetTransform(ref target, angle);
        TouchColliderLayers();
    }

    private void ApplyBodyType()
    {
        if (Body is null)
        {
            return;
        }
        Body.BodyType = ToAether(bodyType);
        Body.SleepingAllowed = false;
        Body.FixedRotation = freezeRotation;
        OnMassChanged();
        TouchColliderLayers();
    }

    private static AetherBodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        RigidbodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };
}
