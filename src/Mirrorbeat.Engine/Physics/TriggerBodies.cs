using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using LibraryTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// The bodies whose colliders are all triggers, moved and watched by the engine instead of the
/// library's solver. A trigger never pushes anything, so such a body needs no solver, no contact
/// list and no place in the broad phase; in rain about a hundred of them fall at once, and inside
/// the library they cost most of a step. Each step they are checked where they stand when the step
/// begins, as the library checks its own contacts, against the library's shapes (found through its
/// broad phase and tested with its own overlap test) and against each other; every pair that has
/// just begun to overlap becomes a trigger event of that step. Then they move.
/// </summary>
internal sealed class TriggerBodies
{
    private readonly SwapRemoveList<TriggerBody> bodies = new();
    private readonly List<Pair> pairs = new();
    private readonly QueryReportFixtureDelegate onFixture;
    private int stamp;

    // What the broad-phase callback works on (one query at a time, no allocation).
    private Collider2D? queryOwn;
    private Fixture? queryFixture;
    private LibraryTransform queryFrame;
    private bool queryDynamic;
    private List<ContactEvent>? queryEvents;

    public TriggerBodies() => onFixture = OnFixture;

    public int Count => bodies.Count;

    public void Add(TriggerBody body) => bodies.Add(body);

    /// <summary>Takes a body out; its pairs lapse (a collider switched off counts as a new one when it returns).</summary>
    public void Remove(TriggerBody body) => bodies.Remove(body);

    /// <summary>
    /// Notes a pair that already overlaps without reporting it: the overlaps a body's fixtures had in
    /// the library when the last of its solid colliders turned into a trigger carry on.
    /// </summary>
    public void Carry(Collider2D own, Collider2D other)
    {
        if (!Refresh(own, other))
        {
            pairs.Add(new Pair(own, other, stamp));
        }
    }

    /// <summary>Finds the overlaps that begin at the start of this step and adds their events.</summary>
    public void FindBegins(World world, List<ContactEvent> events)
    {
        stamp++;
        int layers = 0;
        int reach = 0;
        queryEvents = events;
        for (int i = 0; i < bodies.Count; i++)
        {
            var tb = bodies[i];
            var rb = tb.Owner;
            queryDynamic = rb.Body!.BodyType == BodyType.Dynamic;
            queryFrame = tb.Frame;
            var colliders = rb.AttachedColliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var own = colliders[k];
                var fixture = own.Fixture;
                if (fixture is null)
                {
                    continue;
                }
                layers |= (int)fixture.CollisionCategories;
                reach |= (int)fixture.CollidesWith;
                fixture.Shape.ComputeAABB(out var box, ref queryFrame, 0);
                queryOwn = own;
                queryFixture = fixture;
                world.QueryAABB(onFixture, ref box);
            }
        }
        queryOwn = null;
        queryFixture = null;
        queryEvents = null;
        if ((layers & reach) != 0)
        {
            // Some trigger bodies may meet each other: only then is the pairwise pass worth its cost.
            FindBeginsAmongBodies(events);
        }
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            if (pairs[i].Stamp != stamp)
            {
                pairs[i] = pairs[^1];
                pairs.RemoveAt(pairs.Count - 1);
            }
        }
    }

    /// <summary>Moves every dynamic and kinematic body by its velocity for <paramref name="h"/> seconds.</summary>
    public void Advance(float h)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var tb = bodies[i];
            var body = tb.Owner.Body!;
            if (body.BodyType == BodyType.Static)
            {
                continue;
            }
            var v = body.LinearVelocity;
            float w = body.AngularVelocity;
            if (!tb.Advance(h, ref v, ref w, body.LocalCenter))
            {
                body.LinearVelocity = v;
                body.AngularVelocity = w;
            }
        }
    }

    /// <summary>
    /// Clips a cast to the nearest trigger body's shape in <paramref name="layerMask"/>, if one lies
    /// nearer than <paramref name="fraction"/> (a shape the cast starts in is not reported).
    /// </summary>
    public void RayCast(AVector2 start, AVector2 end, int layerMask, ref Collider2D? hit, ref float fraction, ref AVector2 point, ref AVector2 normal)
    {
        var input = new RayCastInput { Point1 = start, Point2 = end, MaxFraction = fraction };
        for (int i = 0; i < bodies.Count; i++)
        {
            var tb = bodies[i];
            var colliders = tb.Owner.AttachedColliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var collider = colliders[k];
                var fixture = collider.Fixture;
                if (fixture is null || (layerMask & (1 << (collider.SceneObject.Layer & 31))) == 0)
                {
                    continue;
                }
                if (fixture.Shape.RayCast(out var output, ref input, ref tb.Frame, 0) && output.Fraction < fraction)
                {
                    fraction = output.Fraction;
                    input.MaxFraction = fraction;
                    hit = collider;
                    normal = output.Normal;
                    point = (1 - fraction) * start + fraction * end;
                }
            }
        }
    }

    private void FindBeginsAmongBodies(List<ContactEvent> events)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var a = bodies[i];
            bool aDynamic = a.Owner.Body!.BodyType == BodyType.Dynamic;
            for (int j = i + 1; j < bodies.Count; j++)
            {
                var b = bodies[j];
                if (!aDynamic && b.Owner.Body!.BodyType != BodyType.Dynamic)
                {
                    continue;
                }
                TestBodies(a, b, events);
            }
        }
    }

    private void TestBodies(TriggerBody a, TriggerBody b, List<ContactEvent> events)
    {
        var aColliders = a.Owner.AttachedColliders;
        var bColliders = b.Owner.AttachedColliders;
        for (int i = 0; i < aColliders.Count; i++)
        {
            var fa = aColliders[i].Fixture;
            if (fa is null)
            {
                continue;
            }
            for (int k = 0; k < bColliders.Count; k++)
            {
                var fb = bColliders[k].Fixture;
                if (fb is null || !Filters(fa, fb))
                {
                    continue;
                }
                fa.Shape.ComputeAABB(out var boxA, ref a.Frame, 0);
                fb.Shape.ComputeAABB(out var boxB, ref b.Frame, 0);
                if (AABB.TestOverlap(ref boxA, ref boxB) && Collision.TestOverlap(fa.Shape, 0, fb.Shape, 0, ref a.Frame, ref b.Frame))
                {
                    Touch(aColliders[i], bColliders[k], events);
                }
            }
        }
    }

    private bool OnFixture(Fixture other)
    {
        if (other.Tag is not Collider2D collider)
        {
            return true;
        }
        var own = queryFixture!;
        var otherBody = other.Body;
        // The library's own rules: the layer matrix both ways round, and at least one dynamic body.
        if (!Filters(own, other) || (!queryDynamic && otherBody.BodyType != BodyType.Dynamic))
        {
            return true;
        }
        otherBody.GetTransform(out var otherFrame);
        if (Collision.TestOverlap(own.Shape, 0, other.Shape, 0, ref queryFrame, ref otherFrame))
        {
            Touch(queryOwn!, collider, queryEvents!);
        }
        return true;
    }

    private static bool Filters(Fixture a, Fixture b) =>
        (a.CollidesWith & b.CollisionCategories) != 0 && (a.CollisionCategories & b.CollidesWith) != 0;

    /// <summary>Keeps an overlap that carries on, or notes a new one and reports it.</summary>
    private void Touch(Collider2D own, Collider2D other, List<ContactEvent> events)
    {
        if (Refresh(own, other))
        {
            return;
        }
        pairs.Add(new Pair(own, other, stamp));
        events.Add(new ContactEvent { A = own, B = other, Trigger = true });
    }

    private bool Refresh(Collider2D a, Collider2D b)
    {
        var span = CollectionsMarshal.AsSpan(pairs);
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            if (p.Matches(a, b))
            {
                p.Stamp = stamp;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Two colliders that overlapped at the last check. A collider that has been switched off or
    /// has had its shape rebuilt since has a new generation, and the pair no longer matches it.
    /// </summary>
    private struct Pair
    {
        private readonly Collider2D a;
        private readonly Collider2D b;
        private readonly int generationA;
        private readonly int generationB;

        public Pair(Collider2D a, Collider2D b, int stamp)
        {
            this.a = a;
            this.b = b;
            generationA = a.Generation;
            generationB = b.Generation;
            Stamp = stamp;
        }

        public int Stamp;

        public readonly bool Matches(Collider2D x, Collider2D y) =>
            ((ReferenceEquals(a, x) && ReferenceEquals(b, y)) || (ReferenceEquals(a, y) && ReferenceEquals(b, x)))
            && a.Generation == generationA && b.Generation == generationB;
    }
}
