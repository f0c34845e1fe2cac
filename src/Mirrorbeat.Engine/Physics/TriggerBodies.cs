using Mirrorbeat.Engine.Scenes;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// The bodies whose colliders are all triggers, moved and watched by the engine instead of the
/// library's solver. A trigger never pushes anything, so such a body needs no solver, no contact
/// list and no place in the broad phase; in rain about a hundred of them fall at once, and inside
/// the library they cost most of a step. Each step they are checked where they stand when the step
/// begins, as the library checks its own contacts, against the library's shapes and against each
/// other, by the library's overlap rule (<see cref="ShapeOverlap"/>); every pair that has just
/// begun to overlap becomes a trigger event of that step. Then they move.
/// <para>
/// Each trigger shape keeps the library shapes near it (<see cref="TriggerProbe"/>), gathered
/// through the library's broad phase for a box that covers its next few steps, and gathers them
/// again when it leaves that box or when something on a layer it meets has changed: a falling
/// drop asks the broad phase about once in eight steps instead of every step.
/// </para>
/// <para>
/// Pairs that begin in the same step are reported in the order of the bodies here. The library
/// reports them newest contact first, an order that comes from its broad phase's inner numbering
/// and cannot be reproduced outside it; only the order of such same-step reports differs.
/// </para>
/// </summary>
internal sealed class TriggerBodies
{
    private readonly SwapRemoveList<TriggerBody> bodies = new();
    private readonly List<Pair> pairs = new();
    private readonly QueryReportFixtureDelegate onGather;
    private readonly int[] layerVersions;
    private int stamp;

    // The layers trigger shapes stand on: exact after each step's check, and widened at once when a
    // body joins or a shape changes layer, so a cast whose mask misses them all skips the bodies.
    private int layersPresent;

    // What the broad-phase callback fills (one query at a time, no allocation).
    private Fixture? gatherFor;
    private List<TriggerProbe.Candidate>? gatherInto;

    /// <param name="layerVersions">Per layer, a count the world raises whenever a library shape on that layer moves or changes.</param>
    public TriggerBodies(int[] layerVersions)
    {
        this.layerVersions = layerVersions;
        onGather = OnGather;
    }

    /// <summary>How many steps ahead a trigger shape's gathered neighbourhood reaches along its velocity.</summary>
    public const int StepsAhead = 8;

    /// <summary>How far the neighbourhood reaches beyond the shape on every side.</summary>
    public const float Margin = 0.1f;

    /// <summary>Far more than the hair (ten float epsilons) by which the overlap rule lets skins miss.</summary>
    private const float NearEnough = 1e-3f;

    public int Count => bodies.Count;

    public void Add(TriggerBody body)
    {
        bodies.Add(body);
        var colliders = body.Owner.AttachedColliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            NoteLayer(colliders[i].SceneObject.Layer);
        }
    }

    /// <summary>A trigger body's shape is (now) on <paramref name="layer"/>.</summary>
    public void NoteLayer(int layer) => layersPresent |= 1 << (layer & 31);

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
    public void FindBegins(World world, List<ContactEvent> events, float dt)
    {
        stamp++;
        int layers = 0;
        int reach = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var tb = bodies[i];
            var body = tb.Owner.Body!;
            bool dynamic = body.BodyType == BodyType.Dynamic;
            var colliders = tb.Owner.AttachedColliders;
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
                var probe = own.Probe ??= new TriggerProbe();
                probe.BoxOf(fixture, own.ShapeVersion, ref tb.Frame, tb.Angle, out var box);
                int version = VersionOf((int)fixture.CollidesWith);
                if (!probe.Covers(fixture, version, ref box))
                {
                    Gather(world, probe, fixture, version, box, body.LinearVelocity * dt);
                }
                var candidates = probe.Candidates;
                for (int c = 0; c < candidates.Count; c++)
                {
                    var candidate = candidates[c];
                    // The library's rule: at least one of the two bodies is dynamic.
                    if (!dynamic && candidate.Fixture.Body.BodyType != BodyType.Dynamic)
                    {
                        continue;
                    }
                    if (Near(ref box, ref candidate.Box) && ShapeOverlap.Test(fixture.Shape, ref tb.Frame, candidate.Fixture.Shape, ref candidate.Frame))
                    {
                        Touch(own, candidate.Collider, events);
                    }
                }
            }
        }
        layersPresent = layers;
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
        if ((layerMask & layersPresent) == 0)
        {
            return;
        }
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
                if (Near(ref boxA, ref boxB) && ShapeOverlap.Test(fa.Shape, ref a.Frame, fb.Shape, ref b.Frame))
                {
                    Touch(aColliders[i], bColliders[k], events);
                }
            }
        }
    }

    /// <summary>
    /// Asks the broad phase for the library shapes near a trigger shape: a box from where it is to
    /// where its velocity takes it in <see cref="StepsAhead"/> steps, plus a margin.
    /// </summary>
    private void Gather(World world, TriggerProbe probe, Fixture fixture, int version, AABB box, AVector2 stepMove)
    {
        var ahead = stepMove * StepsAhead;
        var reach = box;
        if (ahead.X < 0)
        {
            reach.LowerBound.X += ahead.X;
        }
        else
        {
            reach.UpperBound.X += ahead.X;
        }
        if (ahead.Y < 0)
        {
            reach.LowerBound.Y += ahead.Y;
        }
        else
        {
            reach.UpperBound.Y += ahead.Y;
        }
        var margin = new AVector2(Margin, Margin);
        reach.LowerBound -= margin;
        reach.UpperBound += margin;
        probe.Begin(fixture, version, reach);
        gatherFor = fixture;
        gatherInto = probe.Candidates;
        world.QueryAABB(onGather, ref reach);
        gatherFor = null;
        gatherInto = null;
    }

    private bool OnGather(Fixture other)
    {
        // The layer matrix both ways round, as the library filters its pairs.
        if (other.Tag is Collider2D collider && Filters(gatherFor!, other))
        {
            var candidate = new TriggerProbe.Candidate { Fixture = other, Collider = collider };
            other.Body.GetTransform(out candidate.Frame);
            other.Shape.ComputeAABB(out candidate.Box, ref candidate.Frame, 0);
            gatherInto!.Add(candidate);
        }
        return true;
    }

    /// <summary>A count that changes whenever a library shape on one of the layers in <paramref name="mask"/> changes.</summary>
    private int VersionOf(int mask)
    {
        int sum = 0;
        for (uint bits = (uint)mask; bits != 0; bits &= bits - 1)
        {
            sum += layerVersions[System.Numerics.BitOperations.TrailingZeroCount(bits)];
        }
        return sum;
    }

    /// <summary>
    /// Whether two boxes (skins included) overlap or nearly: the overlap rule also counts shapes
    /// whose skins stop a hair short of each other, so boxes that miss by less than
    /// <see cref="NearEnough"/> still go to the shape test.
    /// </summary>
    private static bool Near(ref AABB a, ref AABB b) =>
        a.LowerBound.X - NearEnough <= b.UpperBound.X && b.LowerBound.X - NearEnough <= a.UpperBound.X
        && a.LowerBound.Y - NearEnough <= b.UpperBound.Y && b.LowerBound.Y - NearEnough <= a.UpperBound.Y;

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
