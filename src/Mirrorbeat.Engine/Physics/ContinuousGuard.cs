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
/// ground when it lands fast. Before a step, each moving body's move in it is foreseen from its
/// velocity; a static body near it is let off the pass for this step only when, along one of
/// the sides' normals of the two shapes, the gap between their cores stays wider than where the pass would act all the way through the move (a runner sliding along
/// a floor never nears it). The solver's report, which comes after every body has its step's place
/// and before the pass, checks each body that touched something against where it really went (a
/// push from a contact, an impact's second sweep), and one that could now reach a static body let
/// off puts every one back at once. So the pass finds the same impacts it always did and the run
/// goes exactly as before; it just no longer looks where nothing can be.
/// </summary>
internal sealed class ContinuousGuard
{
    // Where the library's pass acts: when the shapes' cores come within its target (the
    // radii less three slops, at least one slop) plus a quarter slop; this much more is spared.
    private const float Spare = 0.005f;

    // How far beyond a body's own box (and its foreseen move) the statics it might meet are looked
    // for: both fat boxes, and room for the solver's pushes; a body pushed further puts all back.
    private const float Reach = 2 * Settings.AABBExtension + 0.1f;

    private readonly List<Mover> movers = new();
    private readonly List<Pair> pairs = new();
    private readonly List<Axis> axes = new();
    private readonly List<Body> letOff = new();
    private readonly QueryReportFixtureDelegate onFound;
    private readonly AVector2[] pointsA = new AVector2[Settings.MaxPolygonVertices];
    private readonly AVector2[] pointsB = new AVector2[Settings.MaxPolygonVertices];

    // What the broad-phase callback looks from (one query at a time).
    private int lookingFrom = -1;
    private Fixture? lookingWith;
    private Transform lookingFrame;
    private AVector2 lookingMove;

    // Set once a body has gone where the pairs cannot follow: nothing more is let off this step.
    private bool givenUp;

    public ContinuousGuard() => onFound = OnFound;

    /// <summary>Static bodies let off the pass in this step.</summary>
    public int LetOffCount => letOff.Count;

    /// <summary>Before the library's step of <paramref name="dt"/>: lets off the static bodies no moving body can reach.</summary>
    public void Before(World world, SwapRemoveList<RigidBody2D> bodies, float dt)
    {
        movers.Clear();
        pairs.Clear();
        axes.Clear();
        givenUp = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            // A bullet meets static bodies in the pass whatever they say; only plain moving bodies need them.
            if (body is null || !body.Enabled || !body.Awake || body.BodyType != BodyType.Dynamic || body.IsBullet || !HasSolidFixture(body))
            {
                continue;
            }
            float reach = ReachOf(body);
            var move = body.LinearVelocity * dt;
            float turn = MathF.Abs(body.AngularVelocity) * dt;
            float moveLength = move.Length();
            if (body.JointList is not null || !float.IsFinite(reach) || !float.IsFinite(moveLength) || !float.IsFinite(turn))
            {
                // A joint moves a body in ways its own speed does not foresee.
                return;
            }
            // The library stretches a moving body's fat box ahead by twice its last move, so its
            // contacts can reach that far and more; the query looks further still.
            float around = Reach + 3 * moveLength;
            movers.Add(new Mover(body, body.WorldCenter, body.Rotation, reach, around - Reach / 2, moveLength, turn));
            Look(world, movers.Count - 1, move, around);
        }
        for (int i = 0; i < pairs.Count; i++)
        {
            var s = pairs[i].Static;
            if (!s.IgnoreCCD && !letOff.Contains(s) && AllSafe(s))
            {
                s.IgnoreCCD = true;
                letOff.Add(s);
            }
        }
    }

    /// <summary>
    /// The library's post-solve report of a contact: each moving body in it is checked against where
    /// it really is; one that could now reach a static body let off puts every one back.
    /// </summary>
    public void AfterSolve(Contact contact)
    {
        if (letOff.Count == 0)
        {
            return;
        }
        if (!Follow(contact.FixtureA.Body) || !Follow(contact.FixtureB.Body))
        {
            PutBack();
            givenUp = true;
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

    /// <summary>Takes in where <paramref name="body"/> is now; false when a static body let off is no longer safe from it.</summary>
    private bool Follow(Body body)
    {
        int m = movers.Count - 1;
        while (m >= 0 && !ReferenceEquals(movers[m].Body, body))
        {
            m--;
        }
        if (m < 0)
        {
            // A moving body not foreseen (one that joined in the step) could be anywhere.
            return body.BodyType != BodyType.Dynamic || givenUp;
        }
        var mover = movers[m];
        var move = body.WorldCenter - mover.Center;
        float moveLength = move.Length();
        float turn = MathF.Abs(body.Rotation - mover.Angle);
        if (!(moveLength <= mover.LookedAround))
        {
            return false;
        }
        // Every place the body passes through in the step lies between the places seen so far, so
        // the worst of each figure over them bounds the whole way.
        movers[m] = mover with { MostMoved = MathF.Max(mover.MostMoved, moveLength), MostTurned = MathF.Max(mover.MostTurned, turn) };
        for (int p = 0; p < pairs.Count; p++)
        {
            var pair = pairs[p];
            if (pair.Mover != m)
            {
                continue;
            }
            for (int a = pair.FirstAxis; a < pair.FirstAxis + pair.AxisCount; a++)
            {
                var axis = axes[a];
                axes[a] = axis with { LeastAlong = MathF.Min(axis.LeastAlong, Dot(move, axis.Normal)) };
            }
            if (pair.Static.IgnoreCCD && letOff.Contains(pair.Static) && !Safe(pair))
            {
                return false;
            }
        }
        return true;
    }

    private bool AllSafe(Body s)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            if (ReferenceEquals(pairs[i].Static, s) && !Safe(pairs[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether the cores of a pair stay wider apart than where the pass acts, over every move seen.</summary>
    private bool Safe(Pair pair)
    {
        if (!pair.Known)
        {
            return false;
        }
        var mover = movers[pair.Mover];
        float gap = float.NegativeInfinity;
        for (int a = pair.FirstAxis; a < pair.FirstAxis + pair.AxisCount; a++)
        {
            var axis = axes[a];
            gap = MathF.Max(gap, axis.Gap + MathF.Min(0, axis.LeastAlong));
        }
        gap -= mover.Reach * mover.MostTurned;
        return gap > pair.Acts + Spare;
    }

    private void Look(World world, int mover, AVector2 move, float around)
    {
        var body = movers[mover].Body;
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
            var grow = new AVector2(around, around);
            box.LowerBound -= grow;
            box.UpperBound += grow;
            lookingFrom = mover;
            lookingWith = fixture;
            lookingFrame = frame;
            lookingMove = move;
            world.QueryAABB(onFound, ref box);
        }
        lookingFrom = -1;
        lookingWith = null;
    }

    private bool OnFound(Fixture other)
    {
        var s = other.Body;
        // Only static bodies are let off; a moving one's pairs are the pass's to judge.
        if (other.IsSensor || s.BodyType != BodyType.Static || ReferenceEquals(s, movers[lookingFrom].Body))
        {
            return true;
        }
        s.GetTransform(out var frame);
        var own = lookingWith!;
        int first = axes.Count;
        bool known = Measure(own.Shape, ref lookingFrame, other.Shape, ref frame, lookingMove);
        float radii = own.Shape.Radius + other.Shape.Radius;
        float acts = MathF.Max(Settings.LinearSlop, radii - 3 * Settings.LinearSlop) + 0.25f * Settings.LinearSlop;
        pairs.Add(new Pair(lookingFrom, s, known, acts, first, axes.Count - first));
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

    /// <summary>
    /// The gaps between two shapes' cores (their skins left off) along each side's normal of
    /// either shape, as axes; false for a shape kind it does not know. Along any direction the gap
    /// is no more than the distance, so the widest of them bounds how near the shapes are.
    /// </summary>
    private bool Measure(Shape a, ref Transform frameA, Shape b, ref Transform frameB, AVector2 move)
    {
        int na = CorePoints(a, ref frameA, pointsA);
        int nb = CorePoints(b, ref frameB, pointsB);
        if (na == 0 || nb == 0)
        {
            return false;
        }
        var pa = pointsA.AsSpan(0, na);
        var pb = pointsB.AsSpan(0, nb);
        // A side's normal of the static shape points away from it, towards the mover; one of the
        // mover's points the other way.
        AddAxes(pb, pa, pb, move, flip: false);
        AddAxes(pa, pa, pb, move, flip: true);
        return true;
    }

    private void AddAxes(ReadOnlySpan<AVector2> polygon, ReadOnlySpan<AVector2> mover, ReadOnlySpan<AVector2> fixedShape, AVector2 move, bool flip)
    {
        if (polygon.Length < 3)
        {
            return;
        }
        for (int e = 0; e < polygon.Length; e++)
        {
            var edge = polygon[(e + 1) % polygon.Length] - polygon[e];
            float length = edge.Length();
            if (!(length > 1e-6f))
            {
                continue;
            }
            // Counter-clockwise, so the outward normal is the edge turned right.
            var normal = new AVector2(edge.Y / length, -edge.X / length);
            if (flip)
            {
                normal = -normal;
            }
            float gap = float.PositiveInfinity;
            for (int i = 0; i < mover.Length; i++)
            {
                gap = MathF.Min(gap, Dot(mover[i], normal));
            }
            float most = float.NegativeInfinity;
            for (int i = 0; i < fixedShape.Length; i++)
            {
                most = MathF.Max(most, Dot(fixedShape[i], normal));
            }
            axes.Add(new Axis(normal, gap - most, MathF.Min(0, Dot(move, normal))));
        }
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

    private static float Dot(AVector2 a, AVector2 b) => a.X * b.X + a.Y * b.Y;

    /// <summary>A moving body: where it began the step, how far its points can be from its centre, how far it looked, and the most it has moved and turned.</summary>
    private readonly record struct Mover(Body Body, AVector2 Center, float Angle, float Reach, float LookedAround, float MostMoved, float MostTurned);

    /// <summary>A moving body's shape and a static body's: whether their kinds are known, where the pass acts, and their axes.</summary>
    private readonly record struct Pair(int Mover, Body Static, bool Known, float Acts, int FirstAxis, int AxisCount);

    /// <summary>A direction from the static shape towards the mover, the gap along it, and the least the mover has come along it.</summary>
    private readonly record struct Axis(AVector2 Normal, float Gap, float LeastAlong);
}
