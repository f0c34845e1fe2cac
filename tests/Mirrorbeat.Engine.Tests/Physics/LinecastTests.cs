/*
 * Checks what Physics2D.Linecast and Raycast return, and that changes made through transforms,
 * layers, flags or components reach the casts that follow. Scenes are built with the PhysicsScene
 * helpers, changed through public properties and probed with HitAtX and HitAtY, which reduce a
 * cast to the hit collider's name or null. Several tests run a step before the change so that the
 * physics world already holds the old state, then cast without another step to show that the cast
 * itself picks the change up. Where steps follow, they show that the simulation does not undo it.
 */
using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Scenes;
using static Mirrorbeat.Engine.Tests.Physics.PhysicsScene;

namespace Mirrorbeat.Engine.Tests.Physics;

public sealed class LinecastTests
{
    /// <summary>
    /// Casts see the whole shared world, so boxes or a QueriesHitTriggers value left by an earlier
    /// test would change the results.
    /// </summary>
    public LinecastTests() => Engine.ResetForTests();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reports_the_collider_nearest_to_the_start_whatever_the_creation_order(bool nearFirst)
    {
        // Enough boxes that the broad phase's own order differs from the order along the line.
        var positions = new[] { 3f, 9f, 6f, 12f, 4.5f };
        if (!nearFirst)
        {
            Array.Reverse(positions);
        }
        foreach (var x in positions)
        {
            Box("box" + x, new Vector2(x, 0), Vector2.One);
        }

        var hit = Physics2D.Linecast(new Vector2(0, 0), new Vector2(20, 0));
        // The same line reversed must find the other end's box, so the result depends on the start
        // point and not on the smallest x.
        var back = Physics2D.Linecast(new Vector2(20, 0), new Vector2(0, 0));

        Assert.True(hit.Hit);
        Assert.Equal("box3", hit.Collider!.Name);
        Assert.Equal(2.5f, hit.Point.X, 3);
        Assert.Equal(2.5f, hit.Distance, 3);
        // Fraction is the share of the whole line covered before the hit: 2.5 of 20 units is
        // 0.125.
        Assert.Equal(2.5f / 20, hit.Fraction, 4);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
        Assert.Equal("box12", back.Collider!.Name);
        // Coming from the right, the cast enters box12 through its right face, at 12 + 0.5.
        Assert.Equal(12.5f, back.Point.X, 3);
    }

    /// <summary>
    /// A mask has one bit per layer. With both bits set the nearer box wins; with bit 3 alone
    /// neither box qualifies and the collider is null.
    /// </summary>
    [Theory]
    [InlineData(1 << 9, "far")]
    [InlineData(1 << 8, "near")]
    [InlineData((1 << 8) | (1 << 9), "near")]
    [InlineData(1 << 3, null)]
    public void Respects_the_layer_mask(int mask, string? expected)
    {
        Box("near", new Vector2(3, 0), Vector2.One, layer: 8);
        Box("far", new Vector2(6, 0), Vector2.One, layer: 9);

        var hit = Physics2D.Linecast(Vector2.Zero, new Vector2(10, 0), mask);

        Assert.Equal(expected, hit.Collider?.Name);
        // A hit converts to bool, and that value has to agree with whether a collider is present.
        Assert.Equal(expected is not null, (bool)hit);
    }

    [Fact]
    public void Hits_triggers_unless_queries_are_told_to_skip_them()
    {
        Box("trigger", new Vector2(3, 0), Vector2.One, trigger: true);
        Box("solid", new Vector2(6, 0), Vector2.One);

        Assert.Equal("trigger", HitAtY(0, fromX: 0, toX: 10));
        // This switch is global to Physics2D, so it holds for later casts until it is set again or
        // the engine is reset.
        Physics2D.QueriesHitTriggers = false;
        Assert.Equal("solid", HitAtY(0, fromX: 0, toX: 10));
    }

    [Fact]
    public void Raycast_measures_distance_along_the_direction_and_stops_at_it()
    {
        Box("wall", new Vector2(5, 1), new Vector2(1, 4));

        // The direction has length 2 on purpose. The wall's near face is at x 4.5, and a distance
        // of 4.5 with a fraction of 4.5 / 10 shows that the direction is normalized before
        // measuring.
        var hit = Physics2D.Raycast(new Vector2(0, 1), new Vector2(2, 0), 10);
        // Stops at x 4, half a unit short of the wall.
        var tooShort = Physics2D.Raycast(new Vector2(0, 1), new Vector2(1, 0), 4);
        var unlimited = Physics2D.Raycast(new Vector2(0, 1), new Vector2(1, 0));

        Assert.Equal("wall", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(0.45f, hit.Fraction, 3);
        Assert.False(tooShort.Hit);
        Assert.Equal(4.5f, unlimited.Distance, 3);
    }

    [Fact]
    public void Degenerate_casts_hit_nothing()
    {
        Box("box", Vector2.Zero, Vector2.One);

        // Both ends lie at the box's centre, so even a point inside a collider counts as a miss
        // when the line has no length.
        Assert.False(Physics2D.Linecast(new Vector2(0, 0), new Vector2(0, 0)).Hit);
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), Vector2.Zero, 10).Hit);
    }

    [Theory]
    [MemberData(nameof(MirroredShapes))]
    public void A_parent_with_y_scale_minus_one_mirrors_its_colliders(Func<Transform, Collider2D> makeChild, float mirroredY, float unmirroredY)
    {
        var lane = new SceneObject("lowerLane");
        lane.Transform.LocalScale = new Vector3(1, -1, 1);
        // The helpers attach the child with worldPositionStays false, so its local values stay as
        // given and the parent's scale of -1 turns local y 2 into world y -2.
        makeChild(lane.Transform);

        Assert.Equal("child", HitAtY(mirroredY));
        Assert.Null(HitAtY(unmirroredY));

        // It stays mirrored when the simulation runs.
        Steps(2);
        Assert.Equal("child", HitAtY(mirroredY));
        Assert.Null(HitAtY(unmirroredY));
    }

    /// <summary>
    /// Each row holds a factory rather than a finished collider, together with the height where a
    /// cast must hit and the one where it must miss. xUnit evaluates member data before it creates
    /// the test instance, so objects built here directly would come before the constructor's reset.
    /// </summary>
    public static TheoryData<Func<Transform, Collider2D>, float, float> MirroredShapes() => new()
    {
        // A box at local y 2 lies at world y -2.
        { parent => Box("child", new Vector2(0, 2), Vector2.One, parent: parent), -2f, 2f },
        // A triangle pointing up (apex at local y 3) points down: its apex reaches world y -2.9.
        {
            parent =>
            {
                var obj = new SceneObject("child");
                obj.Transform.SetParent(parent, worldPositionStays: false);
                var polygon = obj.AddComponent<PolygonCollider2D>();
                polygon.Points = new[] { new Vector2(-1, 2), new Vector2(1, 2), new Vector2(0, 3) };
                return polygon;
            },
            -2.9f, 2.9f
        },
        // A dynamic body's box under the mirror, as the lower lane's runner is built.
        {
            parent =>
            {
                var box = Box("child", new Vector2(0, 2), Vector2.One, parent: parent);
                Body(box);
                return box;
            },
            -2f, 2f
        },
    };

    [Fact]
    public void A_mirrored_polygon_keeps_its_own_shape_not_just_its_place()
    {
        // A right triangle whose slope faces up; mirrored, the slope faces down.
        var lane = new SceneObject("lowerLane");
        lane.Transform.LocalScale = new Vector3(1, -1, 1);
        var obj = new SceneObject("ramp");
        obj.Transform.SetParent(lane.Transform, worldPositionStays: false);
        var polygon = obj.AddComponent<PolygonCollider2D>();
        polygon.Points = new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(0, 4) };

        // Mirrored, the triangle hangs below y 0: at x 1 it spans y 0 to -3.
        var down = Physics2D.Linecast(new Vector2(1, -10), new Vector2(1, 10));

        Assert.Equal("ramp", down.Collider?.Name);
        // The slope runs from (4, 0) to (0, 4), so at x 1 it is at local y 3, which is -3 in the
        // world. The upward cast meets it first; an unmirrored triangle would be met at y 0.
        Assert.Equal(-3f, down.Point.Y, 3);
        Assert.True(down.Normal.Y < 0);
        // An unmirrored triangle would still cover y 2.
        Assert.Null(HitAtY(2));
    }

    [Fact]
    public void A_tilt_set_by_code_under_a_mirrored_parent_turns_the_collider_as_the_picture_turns()
    {
        var lane = new SceneObject("lowerLane");
        lane.Transform.LocalScale = new Vector3(1, -1, 1);
        var plank = Box("plank", new Vector2(0, 2), new Vector2(2, 0.2f), parent: lane.Transform);
        Body(plank);
        // Creates the body in its untilted pose, so the rotation below has to reach a body that
        // already exists.
        Steps(1);

        // Turned +30 degrees locally, the mirrored plank dips to the right in the world.
        plank.Transform.LocalRotation = Transform.FromZDegrees(30);
        var hit = Physics2D.Linecast(new Vector2(0.8f, 10), new Vector2(0.8f, -10));

        // Top face of a plank at (0, -2) turned -30 degrees, where it crosses x = 0.8.
        Assert.Equal("plank", hit.Collider?.Name);
        // The centre line at x 0.8 is at -2 - 0.8 * tan 30 = -2.462, and the half thickness of 0.1
        // adds 0.1 / cos 30 = 0.115 vertically, which gives -2.346.
        Assert.Equal(-2.346f, hit.Point.Y, 2);
        // A dynamic body's pose is exchanged with its transform as it steps, so a wrong sign under
        // the mirror would show as a changed tilt here.
        Steps(3);
        Assert.Equal(-2.346f, Physics2D.Linecast(new Vector2(0.8f, 10), new Vector2(0.8f, -10)).Point.Y, 2);
        // The transform keeps reading +30 although the plank is turned by -30 degrees in the
        // world.
        Assert.Equal(30f, plank.Transform.RotationZDegrees, 2);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_transform_moved_by_code_moves_its_static_body(bool staticRigidbody, bool moveParent)
    {
        var lane = new SceneObject("lane");
        var box = Box("block", Vector2.Zero, Vector2.One, parent: lane.Transform);
        if (staticRigidbody)
        {
            // Without this the collider has no RigidBody2D component; both setups must follow the
            // transform.
            Body(box, RigidbodyType2D.Static);
        }
        Steps(1);
        Assert.Equal("block", HitAtX(0));

        // The block sits at the lane's origin, so moving either object to x 5 puts the block
        // there.
        var moved = moveParent ? lane.Transform : box.Transform;
        moved.Position = new Vector3(5, 0, 0);

        // A cast right after the move already sees it, and so does the next step.
        Assert.Null(HitAtX(0));
        Assert.Equal("block", HitAtX(5));
        Steps(1);
        Assert.Null(HitAtX(0));
        Assert.Equal("block", HitAtX(5));
    }

    [Fact]
    public void A_layer_or_trigger_change_after_the_last_cast_shows_in_the_next()
    {
        var box = Box("box", Vector2.Zero, Vector2.One, layer: 8);
        Assert.Equal("box", HitAtX(0, mask: 1 << 8));

        box.SceneObject.Layer = 9;
        // No step runs anywhere in this test, so the casts themselves have to notice the changes.
        Assert.Null(HitAtX(0, mask: 1 << 8));
        Assert.Equal("box", HitAtX(0, mask: 1 << 9));

        Physics2D.QueriesHitTriggers = false;
        box.IsTrigger = true;
        // As a trigger the box is skipped because of the flag; turned solid again, it is hit with
        // the flag still off.
        Assert.Null(HitAtX(0));
        box.IsTrigger = false;
        Assert.Equal("box", HitAtX(0));
    }

    [Fact]
    public void A_body_on_a_moving_body_is_carried_along()
    {
        var cart = Box("cart", Vector2.Zero, Vector2.One);
        Body(cart, RigidbodyType2D.Kinematic).Velocity = new Vector2(2, 0);
        // A body of its own under the cart: the cart's step moves it, and the physics follows.
        var rider = Box("rider", new Vector2(0, 3), Vector2.One, parent: cart.Transform);
        Body(rider, RigidbodyType2D.Static);

        Steps(50);

        // 50 steps are 1 s, and the cart moves at 2 units/s.
        Assert.Equal(2f, rider.Transform.Position.X, 2);
        Assert.Equal("rider", HitAtY(3, fromX: 10, toX: 0));
        // The rider's right face is at 2 + 0.5, so the collider has moved along with the
        // transform. The cart at y 0 is out of this line's way.
        Assert.Equal(2.5f, Physics2D.Linecast(new Vector2(10, 3), new Vector2(0, 3)).Point.X, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_inactive_object_is_not_hit_and_comes_back_where_its_transform_is(bool deactivateParent)
    {
        var holder = new SceneObject("holder");
        var box = Box("pickup", Vector2.Zero, Vector2.One, parent: holder.Transform);
        Body(box, RigidbodyType2D.Kinematic);
        Steps(1);
        // Deactivating the parent must take the child's collider out just as deactivating the
        // child itself does.
        var toggled = deactivateParent ? holder : box.SceneObject;

        toggled.SetActive(false);
        Assert.Null(HitAtX(0));
        // Stepping must not bring an inactive body back.
        Steps(3);
        Assert.Null(HitAtX(0));

        // Moved while the pickup is out of the world, so on return the body has to take its place
        // from the transform and not from where it left.
        holder.Transform.Position = new Vector3(7, 0, 0);
        toggled.SetActive(true);
        Assert.Null(HitAtX(0));
        Assert.Equal("pickup", HitAtX(7));
    }

    [Fact]
    public void A_disabled_collider_component_leaves_the_world()
    {
        var box = Box("box", Vector2.Zero, Vector2.One);
        Body(box);
        Steps(1);

        box.Enabled = false;
        // The scene object and its body stay active; disabling the collider alone is enough to
        // hide it from casts.
        Assert.Null(HitAtX(0));
        box.Enabled = true;
        Assert.Equal("box", HitAtX(0));
    }

    [Theory]
    [InlineData("size")]
    [InlineData("offset")]
    [InlineData("parentScale")]
    [InlineData("ownScale")]
    public void Shape_changes_show_in_the_world(string change)
    {
        var parent = new SceneObject("parent");
        var box = Box("box", Vector2.Zero, Vector2.One, parent: parent.Transform);
        Body(box, RigidbodyType2D.Kinematic);
        Steps(1);
        // The box spans x -0.5 to 0.5, so a hit at x 2 later can come only from the change.
        Assert.Null(HitAtX(2));

        // Each change moves the right edge to x 2.5: a width of 5 gives 5 / 2, whether from the
        // size or a scale, and the offset gives 2 + 0.5. One pair of checks therefore serves all
        // cases.
        switch (change)
        {
            case "size":
                box.Size = new Vector2(5, 1);
                break;
            case "offset":
                box.Offset = new Vector2(2, 0);
                break;
            case "parentScale":
                parent.Transform.LocalScale = new Vector3(5, 1, 1);
                break;
            default:
                box.Transform.LocalScale = new Vector3(5, 1, 1);
                break;
        }
        Steps(1);

        Assert.Equal("box", HitAtX(2));
        Assert.Equal(2.5f, box.Bounds.Max.X, 3);
    }

    [Fact]
    public void A_collider_scaled_to_nothing_is_out_until_it_has_a_size_again()
    {
        var box = Box("box", Vector2.Zero, Vector2.One);
        Steps(1);

        // A zero scale leaves a box without area, so it has to leave the world without an error
        // and return once the scale does.
        box.Transform.LocalScale = Vector3.Zero;
        Steps(1);
        Assert.Null(HitAtX(0));

        box.Transform.LocalScale = Vector3.One;
        Assert.Equal("box", HitAtX(0));
    }

    [Fact]
    public void Casts_allocate_nothing()
    {
        for (int i = 0; i < 10; i++)
        {
            Box("box" + i, new Vector2(i * 2, 0), Vector2.One, layer: i % 3);
        }
        Steps(2);
        // Runs one cast before measuring, so that one-time work on first use is not counted.
        Physics2D.Linecast(Vector2.Zero, new Vector2(30, 0));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The mask cycles through the three layers in use, so the filter both skips and
            // accepts boxes.
            Physics2D.Linecast(new Vector2(-5, 0), new Vector2(30, 0), 1 << (i % 3));
            // The rays start at x 0 to 19.8 and point down; some land on a box, as at x 0, and
            // some pass between two, as at x 1, so hits and misses are both measured.
            Physics2D.Raycast(new Vector2(i * 0.2f, 5), new Vector2(0, -1), 10);
        }
        // The counter covers this thread alone, and the loop makes no assertions, since those
        // could allocate and spoil the reading.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
