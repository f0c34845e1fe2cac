using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// A 2D shape in the simulation. It becomes a fixture of the <see cref="AttachedRigidbody"/> (the
/// rigid body on its object or the nearest parent), or of a static body of its own when there is
/// none. Hooks, in the order they run: <see cref="OnEnable"/> joins the world (the fixture is built
/// at the next physics sync, so sizes set right after adding the component count);
/// <see cref="OnDisable"/> takes the shape out of the world; <see cref="OnDestroy"/> removes it.
/// The shape follows the object's full local-to-world matrix, so a parent with y scale -1 mirrors it.
/// </summary>
public abstract class Collider2D : Component, ISwapRemoveItem, ITransformWatcher
{
    /// <summary>The most corners the simulation takes for one convex shape.</summary>
    public const int MaxPoints = 8;

    // Degenerate shapes (a zero scale, say) would break the library's polygon set-up, so a collider
    // thinner or smaller than this stays out of the world until it has a size again.
    private const float MinEdge = 0.005f;
    private const float MinArea = 1e-4f;
    private const float SameShapeTolerance = 1e-5f;

    private readonly Vector2[] bodyPoints = new Vector2[MaxPoints];
    private bool isTrigger;
    private Vector2 offset;
    private PhysicsWorld2D? world;
    private Fixture? fixture;
    private Body? ownBody;
    private RigidBody2D? attached;
    private bool attachmentKnown;
    private bool shapeDirty = true;
    private int seenVersion = int.MinValue;
    private int appliedLayer = -1;
    private int appliedFilterVersion = -1;
    private int bodyPointCount;
    private Vertices? vertices;

    private int activeIndex = -1;

    /// <summary>Where this sits in its world's active list, or -1 while it takes no part in the physics.</summary>
    internal int ActiveIndex => activeIndex;

    int ISwapRemoveItem.ActiveIndex { get => activeIndex; set => activeIndex = value; }

    ITransformWatcher? ITransformWatcher.NextWatcher { get; set; }

    /// <summary>Waiting in the world's list of colliders to bring in line at the next sync.</summary>
    internal bool SyncQueued { get; set; }

    /// <summary>
    /// Counts the times the collider left the world or had its fixture rebuilt: an overlap noted
    /// before then is not the one it may have now.
    /// </summary>
    internal int Generation { get; private set; }

    /// <summary>Counts the times the fixture's shape was built or changed.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>The library's fixture of this shape, or null while it has none.</summary>
    internal Fixture? Fixture => fixture;

    /// <summary>The layer the fixture's filter was last set from (-1 before it had one).</summary>
    internal int AppliedLayer => appliedLayer;

    /// <summary>The near shapes a trigger body's collider keeps between steps (made on first use).</summary>
    internal TriggerProbe? Probe { get; set; }

    /// <summary>A trigger reports overlaps (<see cref="Component.OnTriggerEnter2D"/>) and never blocks.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }
            isTrigger = value;
            if (fixture is not null && world is not null && !world.IsLocked)
            {
                fixture.IsSensor = value;
            }
            if (world is not null && activeIndex >= 0)
            {
                world.QueueSync(this);
                if (attached is not null)
                {
                    // The body may no longer need the solver, or need it again.
                    world.QueueModeCheck(attached);
                }
            }
        }
    }

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (offset != value)
            {
                offset = value;
                MarkShapeDirty();
            }
        }
    }

    /// <summary>The rigid body on this object or the nearest parent, or null (then the collider has a static body of its own).</summary>
    public RigidBody2D? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rb = t.SceneObject.GetComponent<RigidBody2D>();
                if (rb is not null)
                {
                    return rb;
                }
            }
            return null;
        }
    }

    /// <summary>The shape's axis-aligned box in world space, from the transform as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            Span<Vector2> points = stackalloc Vector2[MaxPoints];
            int count = GetLocalPoints(points);
            var m = Transform.LocalToWorld;
            if (count == 0)
            {
                return new Bounds(m.Translation, Vector3.Zero);
            }
            Vector2 min = new(float.MaxValue);
            Vector2 max = new(float.MinValue);
            for (int i = 0; i < count; i++)
            {
                Vector2 w = Vector2.Transform(points[i], m);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }
            Vector2 center = (min + max) / 2;
            return new Bounds(new Vector3(center, m.M43), new Vector3(max - min, 0));
        }
    }

    /// <summary>Writes the shape's corners in the object's local space (offset included); returns how many.</summary>
    private protected abstract int GetLocalPoints(Span<Vector2> points);

    /// <summary>Tells the world the shape must be rebuilt at the next sync.</summary>
    private protected void MarkShapeDirty()
    {
        shapeDirty = true;
        if (world is not null && activeIndex >= 0)
        {
            world.QueueSync(this);
        }
    }

    protected override void OnEnable()
    {
        world = SceneRuntime.Current.Physics;
        // Re-resolve the body and re-place the shape: the object may have moved or been re-parented while away.
        seenVersion = int.MinValue;
        world.Register(this);
        Transform.AddWatcher(this);
        world.QueueSync(this);
    }

    protected override void OnDisable()
    {
        Transform.RemoveWatcher(this);
        Generation++;
        if (world is null)
        {
            return;
        }
        world.TouchLayer(appliedLayer);
        world.Unregister(this);
        if (ownBody is not null)
        {
            world.SetBodyEnabled(ownBody, false);
        }
        else if (attached is not null && !attached.IsActiveAndEnabled)
        {
            // The whole body leaves with us (a pooled object going to sleep): keep the fixture so
            // coming back costs nothing. The body re-checks its colliders when it is enabled again.
        }
        else
        {
            Detach();
        }
    }

    protected override void OnDestroy()
    {
        Transform.RemoveWatcher(this);
        Detach();
        if (ownBody is not null)
        {
            world?.RemoveBody(ownBody);
            ownBody = null;
        }
    }

    /// <summary>Before a step or query: attach, place and shape the fixture as the scene says.</summary>
    internal void SyncToWorld(PhysicsWorld2D physics)
    {
        world = physics;
        // Whatever changed (a move, a shape, a layer), trigger bodies near it look again.
        physics.TouchLayer(appliedLayer);
        int version = Transform.Version;
        if (version != seenVersion || !attachmentKnown)
        {
            seenVersion = version;
            var rb = AttachedRigidbody;
            if (!attachmentKnown || rb != attached)
            {
                Attach(physics, rb);
            }
            else if (ownBody is not null)
            {
                TeleportOwnBody();
            }
            shapeDirty = true;
        }
        if (ownBody is not null && !ownBody.Enabled)
        {
            ownBody.Enabled = true;
        }
        if (shapeDirty)
        {
            shapeDirty = false;
            RefreshShape();
        }
        if (fixture is not null)
        {
            int layer = SceneObject.Layer & 31;
            if (layer != appliedLayer || physics.FilterVersion != appliedFilterVersion)
            {
                appliedLayer = layer;
                physics.TouchLayer(layer);
                if (attached is { IsTriggerBody: true })
                {
                    physics.Triggers.NoteLayer(layer);
                }
                appliedFilterVersion = physics.FilterVersion;
                var category = (Category)(1 << layer);
                var collidesWith = (Category)physics.CollisionMaskOf(layer);
                if (fixture.CollisionCategories != category)
                {
                    fixture.CollisionCategories = category;
                }
                if (fixture.CollidesWith != collidesWith)
                {
                    fixture.CollidesWith = collidesWith;
                }
            }
            if (fixture.IsSensor != isTrigger)
            {
                fixture.IsSensor = isTrigger;
            }
        }
    }

    void ITransformWatcher.OnWatchedChange()
    {
        // A move by our own body's write-back is already where the shape is.
        if (world is not null && activeIndex >= 0 && (attached is null || !ReferenceEquals(world.WritingBack, attached)))
        {
            world.QueueSync(this);
        }
    }

    /// <summary>Overlaps noted for this collider so far no longer count: the next one it has is a new one.</summary>
    internal void ForgetOverlaps() => Generation++;

    /// <summary>A rigid body appeared: look up which body this collider belongs to at the next sync.</summary>
    internal void RecheckAttachment() => seenVersion = int.MinValue;

    /// <summary>The body moved this object itself (a step's write-back): nothing to re-place.</summary>
    internal void AcceptTransformVersion() => seenVersion = Transform.Version;

    /// <summary>Our rigid body was destroyed and took the fixture with it.</summary>
    internal void OnBodyRemoved()
    {
        fixture = null;
        attached = null;
        attachmentKnown = false;
        bodyPointCount = 0;
    }

    /// <summary>Takes the fixture off its body and forgets the attachment (rebuilt at the next sync).</summary>
    internal void Detach()
    {
        RemoveFixture();
        if (attached is not null)
        {
            attached.AttachedColliders.Remove(this);
            world?.QueueModeCheck(attached);
            attached = null;
        }
        attachmentKnown = false;
    }

    private void Attach(PhysicsWorld2D physics, RigidBody2D? rb)
    {
        Detach();
        if (rb is not null)
        {
            if (ownBody is not null)
            {
                physics.RemoveBody(ownBody);
                ownBody = null;
            }
            rb.EnsureBody(physics);
            attached = rb;
            rb.AttachedColliders.Add(this);
            physics.QueueModeCheck(rb);
        }
        else if (ownBody is null)
        {
            PhysicsMath.FrameOf(Transform.LocalToWorld, out var position, out var angle);
            ownBody = physics.World.CreateBody(PhysicsMath.ToAether(position), angle, BodyType.Static);
            ownBody.Tag = this;
            ownBody.SleepingAllowed = false;
            ownBody.IgnoreGravity = true;
        }
        else
        {
            TeleportOwnBody();
        }
        attachmentKnown = true;
        shapeDirty = true;
    }

    private void TeleportOwnBody()
    {
        var body = ownBody!;
        PhysicsMath.FrameOf(Transform.LocalToWorld, out var position, out var angle);
        var target = PhysicsMath.ToAether(position);
        if (target == body.Position && angle == body.Rotation)
        {
            return;
        }
        body.SetTransform(ref target, angle);
    }

    private void RemoveFixture()
    {
        if (fixture is not null)
        {
            world?.TouchLayer(appliedLayer);
            world?.RemoveFixture(fixture);
            fixture = null;
            Generation++;
        }
        bodyPointCount = 0;
    }

    /// <summary>
    /// Puts the shape into the body's frame through the object's full local-to-world matrix and
    /// updates the fixture only when the result differs (a scale, size, offset or re-parenting
    /// change), keeping the contacts it already has.
    /// </summary>
    private void RefreshShape()
    {
        var body = attached?.Body ?? ownBody;
        if (body is null)
        {
            return;
        }
        Span<Vector2> points = stackalloc Vector2[MaxPoints];
        int count = GetLocalPoints(points);
        Vector2 framePosition;
        float frameAngle;
        if (attached is not null)
        {
            // A trigger body keeps its own frame (its library body stands wherever it was left).
            attached.GetFrame(out framePosition, out frameAngle);
        }
        else
        {
            framePosition = PhysicsMath.ToNumerics(body.Position);
            frameAngle = body.Rotation;
        }
        float cos = MathF.Cos(frameAngle);
        float sin = MathF.Sin(frameAngle);
        var m = Transform.LocalToWorld;
        for (int i = 0; i < count; i++)
        {
            points[i] = PhysicsMath.ToBodyLocal(Vector2.Transform(points[i], m), framePosition, cos, sin);
        }
        points = points[..count];
        if (count >= 3 && PhysicsMath.SignedArea(points) < 0)
        {
            // A mirror turns the corners clockwise; the library wants them counter-clockwise.
            points.Reverse();
        }
        if (!IsUsable(points))
        {
            RemoveFixture();
            return;
        }
        if (fixture is not null && SameAsBuilt(points))
        {
            return;
        }
        vertices ??= new Vertices(MaxPoints);
        vertices.Clear();
        for (int i = 0; i < points.Length; i++)
        {
            vertices.Add(new AVector2(points[i].X, points[i].Y));
            bodyPoints[i] = points[i];
        }
        bodyPointCount = points.Length;
        ShapeVersion++;
        if (fixture is null)
        {
            fixture = body.CreateFixture(new PolygonShape(vertices, 1f));
            fixture.Tag = this;
            fixture.IsSensor = isTrigger;
            appliedLayer = -1;
            Generation++;
        }
        else
        {
            // Changing the fixture's own shape in place keeps its contacts (no second begin event).
            ((PolygonShape)fixture.Shape).Vertices = vertices;
            if (body.BodyType == BodyType.Dynamic)
            {
                body.ResetMassData();
            }
            if (body.Enabled)
            {
                // Re-placing the body refreshes its broad-phase boxes, so casts see the new shape at once.
                var position = body.Position;
                body.SetTransform(ref position, body.Rotation);
            }
        }
        attached?.OnMassChanged();
    }

    private bool SameAsBuilt(ReadOnlySpan<Vector2> points)
    {
        if (points.Length != bodyPointCount)
        {
            return false;
        }
        for (int i = 0; i < points.Length; i++)
        {
            Vector2 d = points[i] - bodyPoints[i];
            if (MathF.Abs(d.X) > SameShapeTolerance || MathF.Abs(d.Y) > SameShapeTolerance)
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsUsable(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3 || PhysicsMath.SignedArea(points) < MinArea)
        {
            return false;
        }
        for (int i = 0; i < points.Length; i++)
        {
            if (Vector2.DistanceSquared(points[i], points[(i + 1) % points.Length]) < MinEdge * MinEdge)
            {
                return false;
            }
        }
        return true;
    }
}
