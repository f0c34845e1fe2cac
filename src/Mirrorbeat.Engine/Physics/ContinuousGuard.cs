using Mirrorbeat.Engine.Scenes;
using Transform = nkast.Aether.Physics2D.Common.Transform;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// Spares the library's time-of-impact pass the pairs it cannot find anything in. That pass looks
/// at every contact between a moving body and a static one each step, and builds two fresh vertex
/// arrays for each (most of what a run allocated a frame), although a runner only sweeps into the
/// ground when it lands fast. Before a step, each moving body's movement in it is bounded (its
/// speed, and its turn times its reach); a static body near it is let off the pass for this step
/// only when the shapes stand so far apart that the bound cannot close the gap to where the pass
/// would act. A body the solver moves further than its bound (a push from a contact, known once
/// the solver has run and before the pass) puts every static body back at once. So the pass finds
/// the same impacts it always did and the run goes exactly as before; it just no longer looks
/// where nothing can be.
/// </summary>
internal sealed class ContinuousGuard
{
    // Where the library's pass acts: when the shapes' cores come within its target (the
    // radii less three slops, at least one slop) plus a quarter slop; this much more is spared.
    private const float Spare = 0.01f;

    // How far beyond a body's own box its contacts can reach: both fat boxes, then the spare.
    private const float Reach = 2 * Settings.AABBExtension + Spare;

    private readonly List<Mover> movers = new();
    private readonly List<Body> near = new();
    private readonly List<Body> kept = new();
    private readonly List<Body> letOff = new();
    private readonly QueryReportFixtureDelegate onFound;
    private readonly AVector2[] pointsA = new AVector2[Settings.MaxPolygonVertices];
    private readonly AVector2[] pointsB = new AVector2[Settings.MaxPolygonVertices];

    // What the broad-phase callback looks from (one query at a time).
    private Body? lookingFrom;
    private Fixture? lookingWith;
    private Transform lookingFrame;
    private float lookingBound;

    public ContinuousGuard() => onFound = OnFound;

    /// <summary>Static bodies let off the pass in this step (for tests and the profile).</summary>
    public int LetOffCount => letOff.Count;

    /// <summary>Before the library's step of <paramref name="dt"/>: lets off the static bodies no moving body can reach.</summary>
    public void Before(World world, SwapRemoveList<RigidBody2D> bodies, float dt)
    {
        movers.Clear();
        near.Clear();
        kept.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            // A bullet meets static bodies in the pass whatever they say; only plain moving bodies need them.
            if (body is null || !body.Enabled || !body.Awake || body.BodyType != BodyType.Dynamic || body.IsBullet || !HasSolidFixture(body))
            {
                continue;
            }
            if (body.JointList is not null)
            {
                // A joint moves a body in ways its own speed does not bound.
                return;
            }
            float bound = (body.LinearVelocity.Length() + ReachOf(body) * MathF.Abs(body.AngularVelocity)) * dt;
            if (!float.IsFinite(bound))
            {
                return;
            }
            movers.Add(new Mover(body, body.WorldCenter, body.Rotation, bound));
            Look(world, body, bound);
        }
        for (int i = 0; i < near.Count; i++)
        {
            var s = near[i];
            if (!s.IgnoreCCD && !kept.Contains(s) && !letOff.Contains(s))
            {
                s.IgnoreCCD = true;
                letOff.Add(s);
            }
        }
    }

    /// <summary>
    /// After the solver and before the pass (the library's post-solve report): a body in this
    /// contact that moved further than its bound puts every static body back in the pass.
    /// </summary>
    public void AfterSolve(Contact contact)
    {
        if (letOff.Count == 0)
        {
            return;
        }
        if (MovedTooFar(contact.FixtureA.Body) || MovedTooFar(contact.FixtureB.Body))
        {
            PutBack();
        }
    }

    /// <summary>After the step: every static body is in the pass again, as it was.</summary>
    public void PutBack()
    {
        for (int i = 0; i < letOff.Count; i++)
        {
            letOff[i].IgnoreCCD = false;
        }
        letOff.Clear();
    }

    private bool MovedTooFar(Body body)
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (ReferenceEquals(m.Body, body))
            {
                float moved = (body.WorldCenter - m.Center).Length() + ReachOf(body) * MathF.Abs(body.Rotation - m.Angle);
                return !(moved <= m.Bound);
            }
        }
        return false;
    }

    private void Look(World world, Body body, float bound)
    {
        body.GetTransform(out var frame);
        var fixtures = body.FixtureList;
        for (int k = 0; k < fixtures.Count; k++)
        {
            var fixture = fixtures[k];
            if (fixture.IsSensor)
            {
                continue;
            }
            fixture.Shape.ComputeAABB(out var box, ref frame, 0);
            var grow = new AVector2(bound + Reach, bound + Reach);
            box.LowerBound -= grow;
            box.UpperBound += grow;
            lookingFrom = body;
            lookingWith = fixture;
            lookingFrame = frame;
            lookingBound = bound;
            world.QueryAABB(onFound, ref box);
        }
        lookingFrom = null;
        lookingWith = null;
    }

    private bool OnFound(Fixture other)
    {
        var s = other.Body;
        // Only static bodies are let off; a moving one's pairs are the pass's to judge.
        if (other.IsSensor || s.BodyType != BodyType.Static || ReferenceEquals(s, lookingFrom))
        {
            return true;
        }
        s.GetTransform(out var frame);
        float apart = CoreDistance(lookingWith!.Shape, ref lookingFrame, other.Shape, ref frame);
        float radii = lookingWith.Shape.Radius + other.Shape.Radius;
        float acts = MathF.Max(Settings.LinearSlop, radii - 3 * Settings.LinearSlop) + 0.25f * Settings.LinearSlop;
        if (apart - lookingBound > acts + Spare)
        {
            if (!near.Contains(s))
            {
                near.Add(s);
            }
        }
        else if (!kept.Contains(s))
        {
            kept.Add(s);
        }
        return true;
    }

    private static bool HasSolidFixture(Body body)
    {
        var fixtures = body.FixtureList;
        for (int k = 0; k < fixtures.Count; k++)
        {
            if (!fixtures[k].IsSensor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The furthest any solid shape's core point lies from the body's centre of mass.</summary>
    private static float ReachOf(Body body)
    {
        float reach = 0;
        var centre = body.LocalCenter;
        var fixtures = body.FixtureList;
        for (int k = 0; k < fixtures.Count; k++)
        {
            switch (fixtures[k].Shape)
            {
                case PolygonShape polygon:
                    for (int v = 0; v < polygon.Vertices.Count; v++)
                    {
                        reach = MathF.Max(reach, (polygon.Vertices[v] - centre).Length());
                    }
                    break;
                case CircleShape circle:
                    reach = MathF.Max(reach, (circle.Position - centre).Length());
                    break;
                default:
                    return float.PositiveInfinity;
            }
        }
        return reach;
    }

    /// <summary>The distance between two shapes' cores (their skins left off); -1 for a shape kind it does not know.</summary>
    private float CoreDistance(Shape a, ref Transform frameA, Shape b, ref Transform frameB)
    {
        int na = CorePoints(a, ref frameA, pointsA);
        int nb = CorePoints(b, ref frameB, pointsB);
        if (na == 0 || nb == 0)
        {
            return -1;
        }
        var pa = pointsA.AsSpan(0, na);
        var pb = pointsB.AsSpan(0, nb);
        if (Inside(pa, pb) || Inside(pb, pa))
        {
            return 0;
        }
        float best = float.PositiveInfinity;
        for (int i = 0; i < na; i++)
        {
            var a0 = pa[i];
            var a1 = pa[(i + 1) % na];
            for (int j = 0; j < nb; j++)
            {
                var b0 = pb[j];
                var b1 = pb[(j + 1) % nb];
                if (Cross(a0, a1, b0) * Cross(a0, a1, b1) < 0 && Cross(b0, b1, a0) * Cross(b0, b1, a1) < 0)
                {
                    return 0;
                }
                best = MathF.Min(best, MathF.Min(
                    MathF.Min(PointToSegment(a0, b0, b1), PointToSegment(a1, b0, b1)),
                    MathF.Min(PointToSegment(b0, a0, a1), PointToSegment(b1, a0, a1))));
            }
        }
        return best;
    }

    private static int CorePoints(Shape shape, ref Transform frame, AVector2[] into)
    {
        switch (shape)
        {
            case PolygonShape polygon when polygon.Vertices.Count <= into.Length:
                for (int v = 0; v < polygon.Vertices.Count; v++)
                {
                    into[v] = Transform.Multiply(polygon.Vertices[v], ref frame);
                }
                return polygon.Vertices.Count;
            case CircleShape circle:
                into[0] = Transform.Multiply(circle.Position, ref frame);
                return 1;
            default:
                return 0;
        }
    }

    /// <summary>Whether any point of <paramref name="points"/> lies inside the convex polygon <paramref name="polygon"/> (three points or more).</summary>
    private static bool Inside(ReadOnlySpan<AVector2> points, ReadOnlySpan<AVector2> polygon)
    {
        if (polygon.Length < 3)
        {
            return false;
        }
        for (int p = 0; p < points.Length; p++)
        {
            bool inside = true;
            for (int e = 0; e < polygon.Length && inside; e++)
            {
                // The library keeps polygons counter-clockwise: inside is to the left of every edge.
                inside = Cross(polygon[e], polygon[(e + 1) % polygon.Length], points[p]) >= 0;
            }
            if (inside)
            {
                return true;
            }
        }
        return false;
    }

    private static float Cross(AVector2 a, AVector2 b, AVector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static float PointToSegment(AVector2 p, AVector2 a, AVector2 b)
    {
        var ab = b - a;
        var ap = p - a;
        float lengthSquared = ab.X * ab.X + ab.Y * ab.Y;
        float t = lengthSquared > 0 ? Math.Clamp((ap.X * ab.X + ap.Y * ab.Y) / lengthSquared, 0, 1) : 0;
        return (p - (a + t * ab)).Length();
    }

    private readonly record struct Mover(Body Body, AVector2 Center, float Angle, float Bound);
}
