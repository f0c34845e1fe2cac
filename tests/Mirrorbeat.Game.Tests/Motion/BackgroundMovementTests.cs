/*
 * Tests the movers that carry scenery sideways and the manager that sends background objects
 * across the view. Each case starts from a reset engine and a main camera, then either steps
 * frames or calls the manager directly. `Mover` builds a single moving object and `Manager` a
 * whole set of inactive ones with their markers. Two small subclasses make hidden results visible:
 * one counts the sides reached, the other exposes the object now being sent. With frames of 1/60
 * s, a speed of 60 is one unit per frame.
 */
using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Lanes;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Motion;

public sealed class BackgroundMovementTests
{
    /// <summary>
    /// One unit wide, so an object's edges lie 0.5 either side of its position; the crossing tests
    /// below depend on that.
    /// </summary>
    private static readonly Sprite Square = new("square", ShapeKind.Rectangle, Vector2.One);

    private readonly CapturingLogSink log;
    private readonly Camera camera;

    /// <summary>
    /// The camera is made here because movers measure the view when they are created, so it has to
    /// exist before the first of them.
    /// </summary>
    public BackgroundMovementTests()
    {
        log = GameTestState.Reset(seed: 3);
        // 1280 x 720 at size 5: the view spans x -8.89..8.89 and y -5..5.
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera = cameraObject.AddComponent<Camera>();
    }

    /// <summary>
    /// Speed 6 is 0.1 units per frame, so ten frames make one unit. The 30 paused frames must add
    /// nothing: the mover ends at 2, where 5 would mean that the pause had been made up for.
    /// </summary>
    [Fact]
    public void A_paused_mover_keeps_its_place_and_speed_vector_and_moves_on_from_there()
    {
        var mover = Mover<GameObjectMovement>(Vector3.Zero, Direction.Right, speed: 6);
        Run(10);
        float before = mover.Transform.Position.X;
        var vector = mover.speedVector;
        Assert.Equal(1f, before, 4);

        // The flag is static and belongs to no single mover, so it has to be lowered again before
        // the last stretch.
        GameObjectMovement.ShouldPauseMovement = true;
        Run(30);
        Assert.Equal(before, mover.Transform.Position.X);
        Assert.Equal(vector, mover.speedVector);

        GameObjectMovement.ShouldPauseMovement = false;
        Run(10);
        Assert.Equal(2f, mover.Transform.Position.X, 4);
    }

    /// <summary>
    /// The start at -500 is far outside the view, where a mover with a heading would count a side
    /// at once. No direction must therefore suppress the side test as well as the movement.
    /// </summary>
    [Fact]
    public void A_mover_without_a_direction_stays_still_and_never_reaches_a_side()
    {
        var mover = Mover<SideCounter>(new Vector3(-500, 0, 0), Direction.NoDirection, speed: 6);
        mover.shouldUseCameraBounds = true;
        Run(20);

        Assert.Equal(-500f, mover.Transform.Position.X);
        Assert.Equal(0f, mover.speedVector.X);
        Assert.Equal(0, mover.Left + mover.Right);
    }

    // Direction, start x, respawn x for the left-side test, for the right-side test; which side is reached on the first frame.
    [Theory]
    [InlineData(Direction.Left, 0f, 1f, -150f, "left")] // below the left point
    [InlineData(Direction.Left, 5f, 1f, -150f, null)]
    [InlineData(Direction.Right, 5f, 150f, 10f, "right")] // the right side is a less-than test too
    [InlineData(Direction.Right, 15f, 150f, 10f, null)] // past the right point: never reached
    [InlineData(Direction.Left, -200f, -150f, -150f, "left")]
    public void Without_camera_bounds_both_sides_are_less_than_tests_against_the_respawn_points(Direction direction, float startX, float leftPoint, float rightPoint, string? reached)
    {
        // At 0.06 the single frame moves the object only 0.001 units, too little to change any
        // comparison in the table. Only the side being headed for is tested: in the third case 5
        // is below both 150 and 10, yet only the right side counts.
        var mover = Mover<SideCounter>(new Vector3(startX, 0, 0), direction, speed: 0.06f);
        mover.respawnPointForLeftSide = leftPoint;
        mover.respawnPointForRightSide = rightPoint;

        Run(1);

        Assert.Equal(reached == "left" ? 1 : 0, mover.Left);
        Assert.Equal(reached == "right" ? 1 : 0, mover.Right);
    }

    /// <summary>
    /// Moving left, -30 is below -20, so the ground piece jumps to the spawn position of the piece
    /// it is chained to. Moving right, -30 is below 0, so the mover itself takes x 25 from its left
    /// point and keeps its own y and z.
    /// </summary>
    [Fact]
    public void The_base_movers_wrap_a_ground_row_on_the_left_and_return_to_the_left_point_on_the_right()
    {
        var chained = new SceneObject("chained").AddComponent<Ground>();
        var spawn = new SceneObject("next spawn").Transform;
        spawn.Position = new Vector3(40, -2, 0);
        chained.nextGroundSpawnPosition = spawn;
        var piece = new SceneObject("piece").AddComponent<Ground>();
        piece.groundPieceToConnectToOnRespawn = chained;
        piece.Transform.Position = new Vector3(-30, -2, 0);

        var leftMover = Mover<GameObjectMovement>(new Vector3(-30, 0, 0), Direction.Left, speed: 1);
        leftMover.respawnPointForLeftSide = -20;
        leftMover.groundPiece = piece;
        var rightMover = Mover<GameObjectMovement>(new Vector3(-30, 3, 2), Direction.Right, speed: 1);
        rightMover.respawnPointForLeftSide = 25;
        rightMover.respawnPointForRightSide = 0;
        Run(1);

        Assert.Equal(new Vector3(40, -2, 0), piece.Transform.Position);
        Assert.Equal(new Vector3(25, 3, 2), rightMover.Transform.Position);
    }

    /// <summary>
    /// The object at 20 has not entered the view yet and is heading towards it, but is switched off
    /// all the same: the test asks only whether the sprite lies wholly outside. The one at 8 spans
    /// 7.5 to 8.5 and stays on.
    /// </summary>
    [Fact]
    public void With_camera_bounds_a_sprite_wholly_outside_the_view_reaches_its_side_on_its_first_moving_frame()
    {
        var outside = Mover<BackgroundGameObject>(new Vector3(20, 0, 0), Direction.Left, speed: 1, sprite: true);
        outside.shouldUseCameraBounds = true;
        var inside = Mover<BackgroundGameObject>(new Vector3(8, 0, 0), Direction.Left, speed: 60, sprite: true);
        inside.shouldUseCameraBounds = true;

        Run(1);
        Assert.False(outside.SceneObject.ActiveSelf);
        Assert.False(outside.IsObjectMoving());
        Assert.True(inside.SceneObject.ActiveSelf);

        // One unit per frame: it is switched off in the frame its right edge leaves x -8.89.
        int frames = 0;
        // At x -9 the right edge is at -8.5, still in view; at -10 it is at -9.5, past -8.89. The
        // cap of 100 frames ends the loop should the object stay on.
        while (inside.SceneObject.ActiveSelf && frames < 100)
        {
            Run(1);
            frames++;
        }
        Assert.Equal(-10f, inside.Transform.Position.X, 3);
        Assert.False(inside.IsObjectMoving());
    }

    [Fact]
    public void The_view_is_taken_once_at_creation_so_a_camera_moved_later_is_not_followed()
    {
        // Speed 36 is 0.6 units per frame. After one frame the sprite at 8.6 still overlaps the
        // old view, though it would be wholly outside one centred on 100. In the third frame its
        // left edge reaches 9.3, past 8.89, and it is switched off.
        var mover = Mover<BackgroundGameObject>(new Vector3(8, 0, 0), Direction.Right, speed: 36, sprite: true);
        mover.shouldUseCameraBounds = true;

        camera.Transform.Position = new Vector3(100, 0, 0);
        Run(1);
        Assert.True(mover.SceneObject.ActiveSelf);

        Run(80);
        Assert.False(mover.SceneObject.ActiveSelf);
    }

    // Spawn x, local scale x before; the direction and scale x after.
    [Theory]
    [InlineData(5f, 2f, Direction.Left, -2f)]
    [InlineData(5f, -2f, Direction.Left, -2f)]
    [InlineData(-5f, 2f, Direction.Right, 2f)]
    [InlineData(-5f, -2f, Direction.Right, 2f)]
    public void A_sent_object_heads_for_the_far_side_and_faces_the_way_it_goes(float spawnX, float scaleX, Direction direction, float expectedScaleX)
    {
        // The sign of the spawn x picks the direction, and the scale's x takes the sign of that
        // direction while keeping its size. From 5 the object goes left, so both 2 and -2 become
        // -2; y and z are untouched.
        var (manager, movers) = Manager(1, spawnX);
        var obj = movers[0];
        obj.Transform.LocalScale = new Vector3(scaleX, 3, 1);

        manager.SpawnBackgroundGameObject();

        Assert.True(obj.SceneObject.ActiveSelf);
        Assert.Equal(direction, obj.currentDirection);
        Assert.True(obj.IsObjectMoving());
        Assert.Equal(new Vector3(expectedScaleX, 3, 1), obj.Transform.LocalScale);
        Assert.Equal(new Vector3(spawnX, 1, 0), obj.Transform.Position);
        Run(1);
        // Compares the sign of the first step with the sign that leads towards x 0, so the object
        // really moves the way its direction says.
        Assert.Equal(MathF.Sign(-spawnX), MathF.Sign(obj.Transform.Position.X - spawnX));
    }

    /// <summary>
    /// Zero lies on neither side, so there is no far side to head for and the manager leaves the
    /// mover's state alone.
    /// </summary>
    [Fact]
    public void An_object_sent_from_x_zero_keeps_its_direction_moving_flag_and_facing()
    {
        var (manager, movers) = Manager(1, 0f);
        var obj = movers[0];
        // Its last crossing went right and ended.
        obj.SetObjectMoving(Direction.Right);
        // Ending the crossing clears the moving flag, so a flag still false after the send shows
        // that the manager did not raise it.
        obj.ReachedRightSide();
        obj.Transform.LocalScale = new Vector3(-2, 1, 1);

        manager.SpawnBackgroundGameObject();

        Assert.Equal(Direction.Right, obj.currentDirection);
        Assert.Equal(new Vector3(-2, 1, 1), obj.Transform.LocalScale);
        Assert.False(obj.IsObjectMoving());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void The_manager_never_sends_the_same_object_twice_in_a_row(int seed)
    {
        // Replaces the seed set in the constructor, so each case follows its own repeatable
        // sequence of draws.
        GameTestState.Reset(seed);
        var (manager, movers) = Manager(3, 6f);

        var sent = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            manager.SpawnBackgroundGameObject();
            sent.Add(movers.IndexOf(manager.Current!));
        }

        // Pairs each send with the next one. The check after it makes sure that all three objects
        // get their turn, since swapping between only two would also avoid repeats.
        Assert.All(sent.Zip(sent.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.Equal(new[] { 0, 1, 2 }, sent.Distinct().Order());
    }

    /// <summary>
    /// With one object the rule against repeats has to give way, or nothing could be sent a second
    /// time. Each crossing is ended by calling the side method directly, so no frames are needed.
    /// </summary>
    [Fact]
    public void A_single_object_is_sent_again_after_each_pause()
    {
        var (manager, movers) = Manager(1, 6f);

        for (int i = 0; i < 3; i++)
        {
            manager.SpawnBackgroundGameObject();
            Assert.Same(movers[0], manager.Current);
            movers[0].ReachedLeftSide();
        }
        Assert.False(movers[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Near_objects_use_the_near_markers_and_far_objects_the_far_ones()
    {
        var (manager, movers) = Manager(4, 6f);
        // The ending index is exclusive: objects 0 and 1 are near, 2 and 3 far. The far marker is
        // replaced because the helper puts both kinds in the same place, where a mix-up would not
        // show.
        manager.closeGameObjectsEndingIndex = 2;
        manager.farSpawnPositions.Clear();
        manager.farSpawnPositions.Add(Marker(new Vector3(-7, -3, 0)));

        for (int i = 0; i < 40; i++)
        {
            manager.SpawnBackgroundGameObject();
            int index = movers.IndexOf(manager.Current!);
            Assert.Equal(index < 2 ? new Vector3(6, 1, 0) : new Vector3(-7, -3, 0), manager.Current!.Transform.Position);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void The_next_object_leaves_two_to_four_seconds_after_the_last_one_disappeared(int seed)
    {
        GameTestState.Reset(seed);
        // The movers built on the next line take their view from the main camera, so it has to be
        // in place first.
        new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Starting at 9 the sprite's left edge is at 8.5, inside the view, so it is not switched
        // off at once. A crossing of about 18.4 units at speed 12 takes some 1.5 s.
        var (manager, movers) = Manager(3, 9f, minRespawn: 2, maxRespawn: 4, speed: 12);

        var gaps = new List<float>();
        float? disappearedAt = null;
        bool anyActive = false;
        float now = 0;
        // Runs 120 s of game time. A crossing with the longest pause takes about 5.5 s, so more
        // than 20 fit and the 15 demanded below leave a margin.
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            now += Time.DefaultFrameSeconds;
            bool active = movers.Any(m => m.SceneObject.ActiveSelf);
            // Compares with the previous frame to catch the moments of change. The first
            // appearance has no earlier disappearance, so it gives no gap.
            if (anyActive && !active)
            {
                disappearedAt = now;
            }
            else if (!anyActive && active && disappearedAt is float since)
            {
                gaps.Add(now - since);
            }
            anyActive = active;
        }

        Assert.True(gaps.Count >= 15, $"only {gaps.Count} crossings");
        Assert.All(gaps, g => Assert.InRange(g, 2f - Time.DefaultFrameSeconds, 4f + 2 * Time.DefaultFrameSeconds));
        // A fixed pause of, say, 3 s would pass the range check, so the spread is tested
        // separately.
        Assert.True(gaps.Max() - gaps.Min() > 0.5f, "the pauses should vary");
    }

    /// <summary>
    /// Covers two failures with different messages: an empty list, then a listed object without the
    /// needed component. The manager is built by hand because the helper would fill its lists.
    /// </summary>
    [Fact]
    public void Nothing_to_send_is_logged_and_gives_no_object()
    {
        var manager = new SceneObject("manager").AddComponent<InspectableManager>();
        manager.SpawnBackgroundGameObject();
        Assert.Null(manager.Current);
        Assert.True(log.Contains(LogLevel.Warning, "Background object manager has no objects to send."));

        manager.gameObjectsList.Add(new SceneObject("plain"));
        manager.SpawnBackgroundGameObject();
        Assert.Null(manager.Current);
        Assert.Contains(log.Lines, l => l.Message.Contains("has no BackgroundGameObject", StringComparison.Ordinal));
    }

    /// <summary>
    /// The mover is added last, when the object already has its position and sprite, so whatever it
    /// reads on creation is there. Fields set by a test afterwards are in time for the first frame.
    /// </summary>
    private static T Mover<T>(Vector3 position, Direction direction, float speed, bool sprite = false)
        where T : GameObjectMovement, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.Transform.Position = position;
        if (sprite)
        {
            obj.AddComponent<SpriteRenderer>().Sprite = Square;
        }
        var mover = obj.AddComponent(new T { currentDirection = direction, speed = speed });
        return mover;
    }

    private static SceneObject Marker(Vector3 position)
    {
        var marker = new SceneObject("marker");
        marker.Transform.Position = position;
        return marker;
    }

    /// <summary>A manager of <paramref name="count"/> inactive objects, every marker at (<paramref name="spawnX"/>, 1).</summary>
    private static (InspectableManager Manager, List<BackgroundGameObject> Movers) Manager(int count, float spawnX, float minRespawn = 1, float maxRespawn = 1, float speed = 1)
    {
        var movers = new List<BackgroundGameObject>();
        // Equal default limits give a fixed pause of 1. The ending index of 1 makes only the first
        // object a near one.
        var manager = new InspectableManager { minRespawnTime = minRespawn, maxRespawnTime = maxRespawn, closeGameObjectsEndingIndex = 1 };
        for (int i = 0; i < count; i++)
        {
            var obj = new SceneObject("background" + i);
            obj.AddComponent<SpriteRenderer>().Sprite = Square;
            movers.Add(obj.AddComponent(new BackgroundGameObject { speed = speed, shouldUseCameraBounds = true }));
            // Switched off only after the mover is on it; an object that is active later has
            // therefore been sent by the manager.
            obj.SetActive(false);
            manager.gameObjectsList.Add(obj);
        }
        manager.closeSpawnPositions.Add(Marker(new Vector3(spawnX, 1, 0)));
        manager.farSpawnPositions.Add(Marker(new Vector3(spawnX, 1, 0)));
        // Attached once its lists are filled, so the manager does not start out empty.
        new SceneObject("manager").AddComponent(manager);
        return (manager, movers);
    }

    private static void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }
    }

    /// <summary>
    /// Neither override calls the base method, so reaching a side only counts and does not wrap the
    /// mover.
    /// </summary>
    private sealed class SideCounter : GameObjectMovement
    {
        public int Left { get; private set; }
        public int Right { get; private set; }

        public override void ReachedLeftSide() => Left++;

        public override void ReachedRightSide() => Right++;
    }

    private sealed class InspectableManager : BackgroundGameObjectManager
    {
        public BackgroundGameObject? Current => currentMovingGameObject;
    }
}
