using Mirrorbeat.Engine.Scenes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// The 2D simulation of one scene runtime, on Aether.Physics2D. Once per fixed step the engine calls
/// <see cref="Step"/> (sync transforms into bodies, step, write positions back) and then
/// <see cref="DeliverContacts"/> (the begin-contacts noted during the step, as trigger and collision
/// calls on both objects). The world is locked while it steps, so nothing is delivered or changed
/// inside the library's callbacks; body changes asked for then wait until the step is over.
/// Bodies and colliders hear of their own changes (moves, layers, shapes) and queue themselves, so
/// a sync touches only what changed since the last one. Bodies whose colliders are all triggers
/// are moved and checked by <see cref="TriggerBodies"/>, outside the library's solver.
/// The layer collision matrix lives here, so a fresh runtime starts with every layer touching every other.
/// </summary>
internal sealed class PhysicsWorld2D
{
    private readonly World world;
    private readonly SwapRemoveList<RigidBody2D> bodies = new();
    private readonly SwapRemoveList<Collider2D> colliders = new();
    private readonly List<ContactEvent> events = new();
    private readonly List<RigidBody2D> deferredTypeChanges = new();
    private readonly List<Body> deferredDisables = new();
    private readonly List<Body> deferredRemovals = new();
    private readonly List<Fixture> deferredFixtureRemovals = new();
    private readonly List<RigidBody2D> bodiesToSync = new();
    private readonly List<Collider2D> collidersToSync = new();
    private readonly List<RigidBody2D> modeChecks = new();
    private readonly int[] collisionMasks = new int[32];
    private readonly int[] layerVersions = new int[32];
    private readonly Collision2D collision = new();
    private readonly ContinuousGuard continuous = new();
    private readonly BeginContactDelegate onBeginContact;
    private readonly RayCastReportFixtureDelegate onRayHit;
    private bool attachmentsDirty;
    private bool filtersDirty;
    private int rayMask;
    private Collider2D? rayCollider;
    private AVector2 rayPoint;
    private AVector2 rayNormal;
    private float rayFraction;

    public PhysicsWorld2D()
    {
        // Gravity is ours to apply (per body, scaled); the library's stays off.
        world = new World(AVector2.Zero);
        Array.Fill(collisionMasks, ~0);
        onBeginContact = OnBeginContact;
        Triggers = new TriggerBodies(layerVersions);
        onRayHit = OnRayHit;
        world.ContactManager.BeginContact = onBeginContact;
        // The solver's report comes after every body has its step's place and before the
        // time-of-impact pass: the guard checks there that nothing moved further than it allowed for.
        world.ContactManager.PostSolve = (contact, _) => continuous.AfterSolve(contact);
    }

    internal World World => world;

    /// <summary>The contacts noted in this step, waiting for <see cref="DeliverContacts"/>.</summary>
    internal List<ContactEvent> PendingEvents => events;

    /// <summary>The bodies moved by the engine instead of the library's solver.</summary>
    internal TriggerBodies Triggers { get; }

    /// <summary>The body whose step result is being written to its transform (its own move is no news to it).</summary>
    internal RigidBody2D? WritingBack { get; private set; }

    public bool IsLocked => world.IsLocked;

    /// <summary>World gravity; each dynamic body feels it times its own gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Whether line and ray casts report triggers (they do by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bumped whenever the layer matrix changes, so fixtures refresh their filters.</summary>
    public int FilterVersion { get; private set; }

    public int BodyCount => world.BodyList.Count;

    /// <summary>Syncs, steps the simulation by <paramref name="dt"/> seconds and writes positions back.</summary>
    public void Step(float dt)
    {
        if (dt <= 0)
        {
            return;
        }
        SyncTransforms();
        ApplyGravity(dt);
        StepTriggerBodies(dt);
        StepLibrary(dt);
        WriteBack();
        ApplyDeferred();
    }

    // The pieces of a step, in the order Step runs them (the benchmark's profile times them one by one).

    /// <summary>Gravity as a velocity change on each dynamic body that feels it.</summary>
    internal void ApplyGravity(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].ApplyGravity(Gravity, dt);
        }
    }

    /// <summary>The library's own step.</summary>
    internal void StepLibrary(float dt)
    {
        continuous.Before(world, bodies, dt);
        try
        {
            world.Step(dt);
        }
        finally
        {
            continuous.PutBack();
        }
    }

    /// <summary>
    /// The trigger bodies' part of a step: their overlaps are checked where everything stands as the
    /// step begins (as the library checks its contacts), then they move.
    /// </summary>
    internal void StepTriggerBodies(float dt)
    {
        if (Triggers.Count == 0)
        {
            return;
        }
        Triggers.FindBegins(world, events, dt);
        Triggers.Advance(dt);
    }

    /// <summary>After a step: every moving body's transform takes the body's new place.</summary>
    internal void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            WritingBack = bodies[i];
            bodies[i].WriteBack();
        }
        WritingBack = null;
    }

    /// <summary>Before a step's hooks: bodies whose transforms were put somewhere between frames are drawn there, not slid there.</summary>
    internal void CheckDrawnMotion()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].CheckDrawnMotion();
        }
    }

    /// <summary>At a step's end, after its contacts: every moving body's place is the newest state to draw towards.</summary>
    internal void CaptureDrawnMotion()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].CaptureDrawnMotion();
        }
    }

    /// <summary>
    /// Once a frame, after its steps: every moving body is drawn <paramref name="alpha"/> of the way
    /// from its second last stepped state to its last (see <see cref="Engine.DrawnStepLead"/>).
    /// </summary>
    internal void UpdateDrawOffsets(float alpha)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].UpdateDrawOffset(alpha);
        }
    }

    /// <summary>Delivers the contacts that began in the last step, then forgets them.</summary>
    public void DeliverContacts()
    {
        // Callbacks may deactivate objects or change bodies; the list itself only grows in a step.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Trigger)
            {
                DeliverTrigger(e.A, e.B);
                DeliverTrigger(e.B, e.A);
            }
            else
            {
                DeliverCollision(e.A, e.B, -e.Normal, e.PointCount, e.Point0, e.Point1);
                DeliverCollision(e.B, e.A, e.Normal, e.PointCount, e.Point0, e.Point1);
            }
        }
        events.Clear();
    }

    /// <summary>
    /// Brings the bodies and fixtures that changed in line with the scene: new and re-enabled
    /// components, transforms moved by game code (teleports), changed sizes or scales (shape
    /// rebuilds), layers and trigger flags; then lets each body that joined or whose colliders
    /// changed decide whether it needs the solver. Runs before each step and before each query, so
    /// casts see the scene as it is now; with nothing changed it costs nothing.
    /// </summary>
    public void SyncTransforms()
    {
        if (world.IsLocked)
        {
            return;
        }
        if (attachmentsDirty || filtersDirty)
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                if (attachmentsDirty)
                {
                    colliders[i].RecheckAttachment();
                }
                QueueSync(colliders[i]);
            }
            attachmentsDirty = false;
            filtersDirty = false;
        }
        for (int i = 0; i < bodiesToSync.Count; i++)
        {
            var body = bodiesToSync[i];
            body.SyncQueued = false;
            if (body.ActiveIndex >= 0 && !body.IsDestroyed)
            {
                body.SyncToBody(this);
            }
        }
        bodiesToSync.Clear();
        for (int i = 0; i < collidersToSync.Count; i++)
        {
            var collider = collidersToSync[i];
            collider.SyncQueued = false;
            if (collider.ActiveIndex >= 0 && !collider.IsDestroyed)
            {
                collider.SyncToWorld(this);
            }
        }
        collidersToSync.Clear();
        for (int i = 0; i < modeChecks.Count; i++)
        {
            var body = modeChecks[i];
            body.ModeCheckQueued = false;
            body.RefreshMode(this);
        }
        modeChecks.Clear();
    }

    /// <summary>The first collider on the line from <paramref name="start"/> to <paramref name="end"/> whose layer is in the mask.</summary>
    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask)
    {
        SyncTransforms();
        float length = Vector2.Distance(start, end);
        if (length < 1e-6f || !float.IsFinite(length))
        {
            return default;
        }
        rayMask = layerMask;
        rayCollider = null;
        rayFraction = 1;
        // The library reports fixtures in broad-phase order; returning each hit's fraction clips
        // the ray, so the last hit accepted is the nearest.
        world.RayCast(onRayHit, PhysicsMath.ToAether(start), PhysicsMath.ToAether(end));
        if (QueriesHitTriggers && Triggers.Count > 0)
        {
            Triggers.RayCast(PhysicsMath.ToAether(start), PhysicsMath.ToAether(end), layerMask, ref rayCollider, ref rayFraction, ref rayPoint, ref rayNormal);
        }
        var hit = rayCollider;
        rayCollider = null;
        if (hit is null)
        {
            return default;
        }
        return new RaycastHit2D(hit, PhysicsMath.ToNumerics(rayPoint), PhysicsMath.ToNumerics(rayNormal), rayFraction, rayFraction * length);
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (direction.LengthSquared() < 1e-12f || !(distance > 0))
        {
            return default;
        }
        if (distance > Physics2D.UnlimitedRayLength)
        {
            distance = Physics2D.UnlimitedRayLength;
        }
        return Linecast(origin, origin + Vector2.Normalize(direction) * distance, layerMask);
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            collisionMasks[layerA] &= ~(1 << layerB);
            collisionMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            collisionMasks[layerA] |= 1 << layerB;
            collisionMasks[layerB] |= 1 << layerA;
        }
        FilterVersion++;
        filtersDirty = true;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (collisionMasks[layerA] & (1 << layerB)) == 0;
    }

    /// <summary>
    /// Notes that a library shape on <paramref name="layer"/> moved, appeared, went or changed, so
    /// trigger bodies that meet that layer look again at what lies near them.
    /// </summary>
    internal void TouchLayer(int layer)
    {
        if ((uint)layer < 32)
        {
            layerVersions[layer]++;
        }
    }

    /// <summary>The layers a fixture on <paramref name="layer"/> touches.</summary>
    internal int CollisionMaskOf(int layer) => collisionMasks[layer & 31];

    internal void Register(RigidBody2D body) => bodies.Add(body);

    internal void Unregister(RigidBody2D body) => bodies.Remove(body);

    internal void Register(Collider2D collider) => colliders.Add(collider);

    internal void Unregister(Collider2D collider) => colliders.Remove(collider);

    /// <summary>A new rigid body may claim colliders that sit on static bodies of their own.</summary>
    internal void MarkAttachmentsDirty() => attachmentsDirty = true;

    /// <summary>Brings the body in line at the next sync (once, however often it changes before then).</summary>
    internal void QueueSync(RigidBody2D body)
    {
        if (!body.SyncQueued)
        {
            body.SyncQueued = true;
            bodiesToSync.Add(body);
        }
    }

    internal void QueueSync(Collider2D collider)
    {
        if (!collider.SyncQueued)
        {
            collider.SyncQueued = true;
            collidersToSync.Add(collider);
        }
    }

    /// <summary>Asks the body, at the end of the next sync, whether it still needs the solver.</summary>
    internal void QueueModeCheck(RigidBody2D body)
    {
        if (!body.ModeCheckQueued)
        {
            body.ModeCheckQueued = true;
            modeChecks.Add(body);
        }
    }

    internal void DeferTypeChange(RigidBody2D body)
    {
        if (!deferredTypeChanges.Contains(body))
        {
            deferredTypeChanges.Add(body);
        }
    }

    /// <summary>Disables a body now, or after the step when the world is locked.</summary>
    internal void SetBodyEnabled(Body body, bool enabled)
    {
        if (world.IsLocked)
        {
            if (!enabled)
            {
                deferredDisables.Add(body);
            }
            return;
        }
        if (body.Enabled != enabled)
        {
            body.Enabled = enabled;
        }
    }

    internal void RemoveBody(Body body)
    {
        if (body.World is null)
        {
            return;
        }
        if (world.IsLocked)
        {
            deferredRemovals.Add(body);
            return;
        }
        world.Remove(body);
    }

    internal void RemoveFixture(Fixture fixture)
    {
        var body = fixture.Body;
        if (body is null || body.World is null)
        {
            return;
        }
        if (world.IsLocked)
        {
            fixture.Tag = null;
            deferredFixtureRemovals.Add(fixture);
            return;
        }
        body.Remove(fixture);
    }

    /// <summary>Body changes asked for while the world was locked.</summary>
    internal void ApplyDeferred()
    {
        for (int i = 0; i < deferredFixtureRemovals.Count; i++)
        {
            var f = deferredFixtureRemovals[i];
            if (f.Body?.World is not null)
            {
                f.Body.Remove(f);
            }
        }
        deferredFixtureRemovals.Clear();
        for (int i = 0; i < deferredDisables.Count; i++)
        {
            var b = deferredDisables[i];
            if (b.World is not null)
            {
                b.Enabled = false;
            }
        }
        deferredDisables.Clear();
        for (int i = 0; i < deferredRemovals.Count; i++)
        {
            var b = deferredRemovals[i];
            if (b.World is not null)
            {
                world.Remove(b);
            }
        }
        deferredRemovals.Clear();
        for (int i = 0; i < deferredTypeChanges.Count; i++)
        {
            deferredTypeChanges[i].ApplyPendingType();
        }
        deferredTypeChanges.Clear();
    }

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b)
        {
            return true;
        }
        var e = new ContactEvent { A = a, B = b, Trigger = fa.IsSensor || fb.IsSensor };
        if (!e.Trigger)
        {
            contact.GetWorldManifold(out var normal, out FixedArray2<AVector2> points);
            e.Normal = PhysicsMath.ToNumerics(normal);
            e.PointCount = contact.Manifold.PointCount;
            e.Point0 = PhysicsMath.ToNumerics(points[0]);
            e.Point1 = PhysicsMath.ToNumerics(points[1]);
        }
        events.Add(e);
        return true;
    }

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D collider)
        {
            return -1;
        }
        if ((rayMask & (1 << (collider.SceneObject.Layer & 31))) == 0 || (fixture.IsSensor && !QueriesHitTriggers))
        {
            // -1 skips this fixture and keeps the ray as it is.
            return -1;
        }
        rayCollider = collider;
        rayPoint = point;
        rayNormal = normal;
        rayFraction = fraction;
        return fraction;
    }

    private static void DeliverTrigger(Collider2D own, Collider2D other)
    {
        var obj = own.SceneObject;
        if (own.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        var list = obj.ComponentList;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.Awoken && c.IsActiveAndEnabled)
            {
                c.InvokeOnTriggerEnter2D(other);
            }
        }
    }

    private void DeliverCollision(Collider2D own, Collider2D other, Vector2 normal, int pointCount, Vector2 p0, Vector2 p1)
    {
        var obj = own.SceneObject;
        if (own.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        var list = obj.ComponentList;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.Awoken && c.IsActiveAndEnabled)
            {
                // Filled again for every call: a callback may run further casts or contacts of its own.
                collision.Set(own, other, normal, pointCount, p0, p1);
                c.InvokeOnCollisionEnter2D(collision);
            }
        }
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
        }
    }
}
