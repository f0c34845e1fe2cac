/*
 * Drives the two lanes one fixed step at a time and checks what a step does to stars, particles
 * and structures: culling past x -55, shifting back towards the origin, laying track, adopting
 * queued additions and handing queued removals back to their pools. Tests build the lanes with
 * LaneRig.Create, set positions, queues or static flags by hand, step, then read the lane's lists,
 * the pools' free counts and the RunStats counters. Without StartRun the runners stay inactive,
 * and ShouldPauseMovement takes shifting, culling and laying out of the picture. The host has to
 * be reset before a rig is created, because the lanes live on it.
 */
using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Lanes;

public sealed class LevelTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this reset also clears the static flags,
    /// such as DidPlayerHitASpike and ShouldPauseMovement, that the case before may have left set.
    /// </summary>
    public LevelTests() => LaneRig.ResetAll(seed: 7);

    /// <summary>
    /// Both lanes get the same expectations in local coordinates; being mirrored, they differ in
    /// the sign of world y.
    /// </summary>
    public static TheoryData<Position> Lanes => new() { Position.Top, Position.Bottom };

    [Theory]
    [MemberData(nameof(Lanes))]
    public void A_new_lane_holds_the_opening_wall_and_forty_stars_over_the_first_stretch(Position lane)
    {
        var rig = LaneRig.Create();
        var level = rig.LevelOf(lane);

        var wall = Assert.Single(level.walls);
        Assert.Equal(new Vector3(-2, 0, 1), wall.Transform.LocalPosition);
        Assert.Equal(StructureType.LongWall, wall.structureType);
        // The wall starts at -2 and is 31.25 wide, so the next structure is due at -2 + 31.25 =
        // 29.25.
        Assert.Equal(29.25f, level.loadZone);
        Assert.Equal(40, level.gameObjects.Count);
        Assert.All(level.gameObjects, o =>
        {
            Assert.IsType<Star>(o);
            Assert.True(o.SceneObject.ActiveSelf);
            var p = o.Transform.LocalPosition;
            Assert.InRange(p.X, 0, 15);
            Assert.InRange(p.Y, 0.6f, 4.5f);
            Assert.Equal(1, p.Z);
        });
        // The free counts show what building the lane used up: 40 of the 300 star copies are out,
        // and the other two pools are untouched.
        Assert.Equal(260, level.starPool.FreeCount);
        Assert.Equal(100, level.starburstPool.FreeCount);
        Assert.Equal(300, level.rainSplashPool.FreeCount);
        // The lower lane is the upper one mirrored: its stars hang below y = 0 in the world.
        float worldY = level.gameObjects[0].Transform.Position.Y;
        Assert.True(lane == Position.Top ? worldY > 0 : worldY < 0);
    }

    [Fact]
    public void A_lane_made_while_it_rains_has_no_stars()
    {
        // The rain flag has to be set before the lanes are built, because the opening stars are
        // laid during creation; hence the Create parameter.
        var rig = LaneRig.Create(raining: true);

        Assert.Empty(rig.Top.gameObjects);
        Assert.Empty(rig.Bottom.gameObjects);
        Assert.Equal(300, rig.Top.starPool.FreeCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_first_unpaused_step_shifts_the_lane_by_21_25_and_lays_id_1_or_2_at_8(int seed)
    {
        // Replaces the host the constructor made with seed 7. It must come before Create, or the
        // lanes would belong to the discarded host. Several seeds are tried because the id laid is
        // drawn at random.
        LaneRig.ResetAll(seed);
        var rig = LaneRig.Create();
        rig.StartRun();
        var star = (Star)rig.Top.gameObjects[0];
        float starX = star.Transform.LocalPosition.X;

        LaneRig.Step();

        foreach (var lane in new[] { Position.Top, Position.Bottom })
        {
            var level = rig.LevelOf(lane);
            Assert.Equal(2, level.walls.Count);
            // One shift of 21.25 moves the end of the track from 29.25 to 8 and the opening wall
            // from -2 to -23.25. The new structure is then laid at the moved end, and loadZone
            // grows by its width.
            Assert.Equal(-23.25f, level.walls[0].Transform.LocalPosition.X, 4);
            var laid = level.walls[1];
            Assert.Equal(new Vector3(8, 0, 1), laid.Transform.LocalPosition);
            int id = IdOf(laid);
            Assert.InRange(id, 1, 2);
            Assert.Equal(8 + Level.StructureWidth(id), level.loadZone);
            Assert.Equal(1, RunStats.StructuresLaid[(int)lane]);
        }
        // The runner was shifted before its own step moved it on by one step's run.
        Assert.Equal(-23.25f + 17 * LaneRig.StepSeconds, rig.TopPlayer.Transform.LocalPosition.X, 3);
        // The star was shifted too, then crept on by its own fifth of a drift in the frame.
        Assert.Equal(starX - 21.25f + star.vx / 5, star.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Nothing_is_culled_shifted_or_laid_while_movement_is_paused()
    {
        var rig = LaneRig.Create();
        GameObjectMovement.ShouldPauseMovement = true;
        var far = rig.Top.structurePrefabs[1];
        // At -70 this wall is far below the cull line of -55, so the pause is what keeps it alive
        // in the steps below.
        var behind = SceneObject.Instantiate(far, new Vector3(-70, 0, 1), Quaternion.Identity, rig.Top.Transform);
        // Put first because new structures are appended at the right-hand end, which leaves the
        // leftmost wall at the head of the list.
        rig.Top.walls.Insert(0, behind.GetComponent<Ground>()!);
        var star = rig.Top.gameObjects[3];
        rig.Top.SetupGameObjectForRemoval(star);

        LaneRig.Step(3);

        Assert.Equal(2, rig.Top.walls.Count);
        Assert.True(behind.Exists());
        Assert.Equal(29.25f, rig.Top.loadZone);
        Assert.Equal(0, RunStats.StructuresLaid[0]);
        // Hand-backs still happen while paused.
        Assert.DoesNotContain(star, rig.Top.gameObjects);
        Assert.False(star.SceneObject.ActiveSelf);
        // 260 copies were free after creation, and the one star handed back makes 261.
        Assert.Equal(261, rig.Top.starPool.FreeCount);

        // Lifting the pause must remove the same wall in one step, which shows that the pause held
        // it back and not its position.
        GameObjectMovement.ShouldPauseMovement = false;
        LaneRig.Step();

        Assert.False(behind.Exists());
        Assert.DoesNotContain(behind.GetComponent<Ground>(), rig.Top.walls);
    }

    [Theory]
    [InlineData(-55f, true)]
    [InlineData(-55.001f, false)]
    public void An_object_stays_at_x_minus_55_and_goes_back_just_below_it(float x, bool stays)
    {
        var rig = LaneRig.Create();
        GameObjectMovement.ShouldPauseMovement = true;
        var star = (Star)rig.Bottom.gameObjects[0];
        // With no speed of its own and the death flag set below, the star is still exactly at the
        // tested x when the lane scans it. Any drift would blur a case that turns on 0.001.
        star.vx = 0;
        star.Transform.LocalPosition = new Vector3(x, 2, 1);
        // Stand still on the title: stars stream left, so freeze this one at the line.
        Player.DidPlayerHitASpike = true;

        LaneRig.Step();

        // The comparison is strict: -55 itself stays, and -55.001 is handed back and switched off.
        Assert.Equal(stays, rig.Bottom.gameObjects.Contains(star));
        Assert.Equal(stays, star.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Structures_are_culled_by_local_x_and_two_passing_the_line_together_both_go()
    {
        var rig = LaneRig.Create();
        rig.LayTrack(Position.Top, new[] { 1, 1, 1 });
        LaneRig.Frame();
        // A copy of the list, because culling edits rig.Top.walls and these indices must go on
        // meaning the same three walls.
        var walls = rig.Top.walls.ToList();
        walls[0].Transform.LocalPosition = new Vector3(-56, 0, 1);
        walls[1].Transform.LocalPosition = new Vector3(-55.5f, 0, 1);
        walls[2].Transform.LocalPosition = new Vector3(-55, 0, 1);
        rig.StartRun();

        LaneRig.Step();

        Assert.False(walls[0].SceneObject.ActiveSelf);
        Assert.False(walls[1].SceneObject.ActiveSelf);
        Assert.True(walls[2].SceneObject.ActiveSelf);
        // The wall at exactly -55 moves up to the front. A cull that removed one entry and then
        // stepped past its neighbour would leave the wall at -55.5 here.
        Assert.Equal(walls[2], rig.Top.walls[0]);
        Assert.DoesNotContain(walls[0], rig.Top.walls);
        Assert.DoesNotContain(walls[1], rig.Top.walls);
    }

    [Fact]
    public void A_culled_structure_is_laid_again_ahead_with_its_colliders_in_place()
    {
        var rig = LaneRig.Create();
        // Long enough that the runner is nowhere near the end of the track: no shift lays anything.
        rig.LayTrack(Position.Top, new[] { 1, 4, 4 });
        LaneRig.Frame();
        var culled = rig.Top.walls[0];
        culled.Transform.LocalPosition = new Vector3(-60, 0, 1);
        rig.StartRun();
        LaneRig.Step();
        Assert.False(culled.SceneObject.ActiveSelf);
        // Checks that nothing stands at x 85 yet; otherwise the hit after laying a structure at 80
        // would prove nothing.
        Assert.Null(Physics2D.Linecast(new Vector2(85, 3), new Vector2(85, -3)).Collider);

        rig.Top.generateStructure(80, 1);
        LaneRig.Step();

        // The lane reuses the copy it has just culled instead of making another, and appends it at
        // the end of the list.
        Assert.Same(culled, rig.Top.walls[^1]);
        Assert.True(culled.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(80, 0, 1), culled.Transform.LocalPosition);
        // Its floor answers a line cast at its new place, and nothing is left at the old one.
        Assert.NotNull(Physics2D.Linecast(new Vector2(85, 3), new Vector2(85, -3)).Collider);
        Assert.Null(Physics2D.Linecast(new Vector2(-55, 3), new Vector2(-55, -3)).Collider);
    }

    [Fact]
    public void An_object_added_before_a_shifting_step_is_adopted_in_it_and_shifted_with_the_rest()
    {
        var rig = LaneRig.Create();
        var obj = rig.Top.starburstPool.GetObject()!;
        obj.Transform.SetParent(rig.Top.Transform, worldPositionStays: true);
        obj.Transform.Position = new Vector3(10, 3, 1);
        var particle = obj.GetComponent<JumpStar>()!;
        particle.levelStarIsAttachedTo = rig.Top;
        // AddObject just queues the particle: it is already active, but it joins gameObjects in
        // the next step.
        rig.Top.AddObject(particle, rig.Top.starburstPool);
        Assert.True(obj.ActiveSelf);
        Assert.DoesNotContain(particle, rig.Top.gameObjects);
        rig.StartRun();
        // Give the particle no speed of its own: only the shift and the drift with the runner move it.
        particle.vx = particle.vy = 0;

        LaneRig.Step();

        Assert.Contains(particle, rig.Top.gameObjects);
        // Starting at 10, the shift alone gives 10 - 21.25 = -11.25, and the drift adds a
        // hundredth of the runner's vx. An object adopted after the shift would still be near 10.
        Assert.Equal(10 - 21.25f + rig.TopPlayer.vx / 100, obj.Transform.LocalPosition.X, 3);
        Assert.Same(rig.Top.starburstPool, particle.owner);
    }

    [Fact]
    public void A_rainy_start_empties_both_lanes_of_stars_in_one_step()
    {
        var rig = LaneRig.Create();
        // As the controller does when a run begins with rain.
        foreach (var level in new[] { rig.Top, rig.Bottom })
        {
            // Looping over gameObjects while calling this is possible because it queues the
            // removal and leaves the list alone until the step.
            foreach (var o in level.gameObjects)
            {
                level.SetupGameObjectForRemoval(o);
            }
        }

        LaneRig.Step();

        foreach (var level in new[] { rig.Top, rig.Bottom })
        {
            Assert.Empty(level.gameObjects);
            Assert.Empty(level.removeObjects);
            // The 260 copies never used plus the 40 returned make up the full pool of 300.
            Assert.Equal(300, level.starPool.FreeCount);
        }
    }

    [Fact]
    public void An_object_queued_by_the_scan_and_by_itself_in_one_step_goes_back_once()
    {
        var rig = LaneRig.Create();
        GameObjectMovement.ShouldPauseMovement = true;
        Player.DidPlayerHitASpike = true;
        var star = rig.Top.gameObjects[5];
        star.Transform.LocalPosition = new Vector3(-80, 2, 1);
        // Queues the star by hand. At x -80 the lane's own scan picks it up as well, so the step
        // meets the same star twice.
        rig.Top.SetupGameObjectForRemoval(star);

        LaneRig.Step();

        // Returning it twice would give 262 free and two entries for one object, and the pool
        // could later hand the same star to two users.
        Assert.Equal(261, rig.Top.starPool.FreeCount);
        Assert.Equal(1, LaneRig.Occurrences(rig.Top.starPool, star.SceneObject));
    }

    [Fact]
    public void Handing_objects_back_keeps_the_others_in_their_order()
    {
        var rig = LaneRig.Create();
        GameObjectMovement.ShouldPauseMovement = true;
        var before = rig.Top.gameObjects.ToList();
        // Queued out of list order on purpose, with the last index among them, so the result
        // cannot depend on removals arriving sorted.
        rig.Top.SetupGameObjectForRemoval(before[7]);
        rig.Top.SetupGameObjectForRemoval(before[3]);
        rig.Top.SetupGameObjectForRemoval(before[39]);

        LaneRig.Step();

        Assert.Equal(before.Where((_, i) => i is not (3 or 7 or 39)), rig.Top.gameObjects);
        rig.Top.SetupGameObjectForRemoval(rig.Top.gameObjects[0]);
        LaneRig.Step();
        Assert.Equal(before.Where((_, i) => i is not (0 or 3 or 7 or 39)), rig.Top.gameObjects);
    }

    /// <summary>
    /// A hand-back leaves the objects before its first gap where they are; every object still has
    /// to know its place afterwards, or the next hand-back finds the wrong one (or none).
    /// </summary>
    [Theory]
    [InlineData(new[] { 39 }, new[] { 38, 0 })]
    [InlineData(new[] { 20, 5 }, new[] { 4, 30 })]
    [InlineData(new[] { 0 }, new[] { 0, 37 })]
    public void After_a_hand_back_every_object_knows_its_place_for_the_next(int[] first, int[] second)
    {
        var rig = LaneRig.Create();
        GameObjectMovement.ShouldPauseMovement = true;
        var level = rig.Top;
        var expected = level.gameObjects.ToList();

        // The second round's indices refer to the shortened list. After 20 and 5 leave, index 4 is
        // still the star that began at 4, while index 30 is the one that began at 32, with both
        // gaps before it.
        foreach (int[] round in new[] { first, second })
        {
            // Looks up the objects before the step, since their indices mean something else once
            // it has run.
            var leaving = round.Select(i => level.gameObjects[i]).ToList();
            foreach (var obj in leaving)
            {
                level.SetupGameObjectForRemoval(obj);
            }
            LaneRig.Step();
            expected.RemoveAll(leaving.Contains);

            Assert.Equal(expected, level.gameObjects);
            // An object's liveIndex must equal its position in gameObjects, and -1 marks one that
            // has left the list.
            Assert.All(level.gameObjects, (obj, i) => Assert.Equal(i, obj.liveIndex));
            Assert.All(leaving, obj => Assert.Equal(-1, obj.liveIndex));
        }
    }

    [Theory]
    [MemberData(nameof(Lanes))]
    public void A_star_handed_back_stays_under_its_lane_and_is_laid_again_in_the_lanes_own_frame(Position lane)
    {
        var rig = LaneRig.Create();
        var level = rig.LevelOf(lane);
        GameObjectMovement.ShouldPauseMovement = true;
        // The first star queued is the first back in the pool, which makes it the one to expect
        // after the untouched copies run out.
        var first = level.gameObjects[0];
        foreach (var o in level.gameObjects)
        {
            level.SetupGameObjectForRemoval(o);
        }
        LaneRig.Step();
        Assert.Same(level.Transform, first.Transform.Parent);
        Assert.False(first.SceneObject.ActiveSelf);

        // The fresh copies go out first; the next one after them is the first handed back.
        for (int i = 0; i <= 260; i++)
        {
            // The loop makes 261 calls: 260 use up the untouched copies and the last one gets the
            // returned star. SpawnStar puts it straight into gameObjects, so no step is needed
            // before reading it.
            level.SpawnStar();
        }

        var again = level.gameObjects[^1];
        Assert.Same(first, again);
        Assert.True(again.SceneObject.ActiveSelf);
        // A star starts 16 units ahead of the runner in world x. Its height is checked in the
        // lane's own frame, where a parent lost on the way through the pool would show in the
        // lower lane.
        Assert.Equal(rig.PlayerOf(lane).Transform.Position.X + 16, again.Transform.Position.X, 4);
        Assert.InRange(again.Transform.LocalPosition.Y, 0.2f, 5.5f);
        Assert.Equal(1, again.Transform.LocalPosition.Z);
        Assert.True(lane == Position.Top ? again.Transform.Position.Y > 0 : again.Transform.Position.Y < 0);
    }

    [Fact]
    public void A_rainy_start_and_an_expiry_in_the_same_frame_hand_a_particle_back_once()
    {
        var rig = LaneRig.Create();
        rig.StartRun();
        LaneRig.Step();
        rig.Top.SpawnStarBursts(1);
        LaneRig.Step();
        var particle = (JumpStar)rig.Top.gameObjects.Last();
        particle.life = 0.001f;

        // A frame of 1/60 s is shorter than the 0.02 s step, so the particle outlives its 0.001 s
        // and queues itself while the hand-back still waits for the Step below.
        LaneRig.Frame();
        // Its own expiry has queued it; now the rainy start queues everything again.
        foreach (var o in rig.Top.gameObjects)
        {
            rig.Top.SetupGameObjectForRemoval(o);
        }
        LaneRig.Step();

        // The burst pool is back to its full 100, with the particle in it once despite being
        // queued twice.
        Assert.Equal(100, rig.Top.starburstPool.FreeCount);
        Assert.Equal(1, LaneRig.Occurrences(rig.Top.starburstPool, particle.SceneObject));
    }

    [Theory]
    [InlineData(0f, 2)]
    [InlineData(9.9f, 2)]
    [InlineData(10f, 3)]
    [InlineData(25f, 4)]
    [InlineData(39.9f, 5)]
    [InlineData(40f, 6)]
    [InlineData(500f, 6)]
    public void The_ids_drawn_grow_with_the_score(float score, int highest)
    {
        var rig = LaneRig.Create();
        rig.Controller.Score = score;
        // Collects the distinct ids over 300 draws, enough that an allowed id is very unlikely to
        // be missed. The seed is fixed, so the outcome is the same on each run.
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            // Keep the runner (inactive, so physics leaves it be) past the shift line every step.
            rig.TopPlayer.Transform.LocalPosition = new Vector3(1000, 1.4f, 0);
            LaneRig.Step();
            seen.Add(IdOf(rig.Top.walls[^1]));
        }

        // The ids seen must be exactly 1 up to highest, without gaps. The rows at 9.9 and 10, and
        // at 39.9 and 40, show that a new id opens on reaching the score.
        Assert.Equal(Enumerable.Range(1, highest), seen.Order());
    }

    [Fact]
    public void Spawned_stars_and_bursts_start_where_the_runner_and_camera_are()
    {
        var rig = LaneRig.Create();
        rig.StartRun();
        LaneRig.Step();
        rig.Bottom.SpawnStar();
        var star = rig.Bottom.gameObjects[^1];
        var runner = rig.BottomPlayer.Transform.Position;
        Assert.Equal(runner.X + 16, star.Transform.Position.X, 4);
        Assert.InRange(star.Transform.LocalPosition.Y, 0.2f, 5.5f);
        Assert.True(star.Transform.Position.Y < 0);

        rig.Bottom.SpawnStarBursts(10);
        // Burst particles are still waiting in addObjects here because no step has run, unlike the
        // star above, which was in gameObjects at once.
        var burst = rig.Bottom.addObjects.OfType<JumpStar>().ToList();
        Assert.Equal(10, burst.Count);
        var camera = rig.World.BottomCamera.Transform.Position;
        var first = burst[0].Transform.Position;
        Assert.InRange(first.X, camera.X - 5, camera.X + 5);
        Assert.Equal(camera.Y, first.Y, 4);
        // The random x is drawn once per burst, within 5 units of the camera, and shared by its
        // ten particles.
        Assert.All(burst, b => Assert.Equal(first, b.Transform.Position));
        Assert.All(burst, b => Assert.Same(rig.Bottom, ((JumpStar)b).levelStarIsAttachedTo));
    }

    [Fact]
    public void A_spawn_from_an_empty_pool_is_skipped_and_counted()
    {
        var rig = LaneRig.Create();
        // Takes copies until the pool answers null and never returns them, so the spawn below
        // finds nothing.
        while (rig.Top.starburstPool.GetObject() is not null)
        {
        }
        while (rig.Top.rainSplashPool.GetObject() is not null)
        {
        }

        rig.Top.SpawnStarBursts(10);
        rig.Top.SpawnRainSplash(0, 1, 5);

        Assert.Empty(rig.Top.addObjects);
        // Ten burst particles and five splashes make 15 misses. The nulls that ended the two
        // draining loops are not counted, so it is the spawners that count a miss and not
        // GetObject.
        Assert.Equal(15, RunStats.PoolMisses);
    }

    [Fact]
    public void A_long_run_keeps_every_coordinate_near_the_origin()
    {
        var rig = LaneRig.Create();
        // Without this a spike would end the run long before the 3000 steps are over.
        rig.Controller.enableInvincibility = true;
        rig.StartRun();
        rig.Controller.Score = 60;

        // 3000 steps are 60 seconds. At the starting 17 units per second that is about 1020 units,
        // so a maximum of 100 can only hold if the shifts keep pulling the lane back.
        LaneRig.Step(3000);

        Assert.InRange(RunStats.MaxAbsX, 40, 100);
        Assert.True(RunStats.StructuresLaid[0] > 20);
        Assert.InRange(rig.Top.walls.Count, 2, 8);
        Assert.InRange(rig.TopPlayer.Transform.LocalPosition.X, -25, 8);
    }

    /// <summary>
    /// The lane builds every structure copy it can need while it loads. The worst case for one id is
    /// that id again and again (as the constant random source here makes it): then exactly the
    /// number of copies built at load are out at once, and play never builds another.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(3, 6)]
    [InlineData(4, 4)]
    [InlineData(6, 4)]
    public void A_lane_laying_one_id_again_and_again_builds_no_structure_during_play(int id, int copies)
    {
        var rig = LaneRig.Create();
        rig.Controller.Score = 60;
        // CopiesNeeded gives the number built at load, and the loop below checks that this is
        // exactly enough.
        Assert.Equal(copies, Level.CopiesNeeded(id));
        // Range(1, 7) draws id 1 + (value * 6 >> 32): aim at the middle of the id's sixth.
        GameRandom.UseSource(new ConstantSource((uint)((id - 0.5) / 6 * uint.MaxValue)));
        LaneRig.Step();
        // Taken after the first structure is laid; an extra copy built during the loop would raise
        // this count.
        int objects = Engine.Engine.LiveObjectCount;
        int mostOut = 0;

        for (int i = 0; i < 200; i++)
        {
            // Keep the runner (inactive, so physics leaves it be) past the shift line: a structure every step.
            rig.TopPlayer.Transform.LocalPosition = new Vector3(1000, 1.4f, 0);
            LaneRig.Step();
            Assert.Equal(id, IdOf(rig.Top.walls[^1]));
            // The opening wall has another id, so it is left out and just the copies of the tested
            // id are counted.
            mostOut = Math.Max(mostOut, rig.Top.walls.Count(w => IdOf(w) == id));
        }

        Assert.True(RunStats.StructuresLaid[0] >= 200);
        // The last one laid counts as out until the next step culls what fell behind.
        Assert.Equal(copies, mostOut);
        Assert.Equal(objects, Engine.Engine.LiveObjectCount);
    }

    /// <summary>
    /// Gives the same number for each draw, which turns the lane's random choice into a fixed id.
    /// For id 4 the value is 3.5 / 6 of the range, so value * 6 &gt;&gt; 32 is 3 and the draw is 1
    /// + 3 = 4.
    /// </summary>
    private sealed class ConstantSource : IRandomSource
    {
        private readonly uint value;

        public ConstantSource(uint value) => this.value = value;

        public uint NextUInt() => value;
    }

    /// <summary>
    /// Reads the id from the object's name, so "Structure3" gives 3. A name with anything but a
    /// number after that prefix makes int.Parse throw and fails the test.
    /// </summary>
    private static int IdOf(Ground wall) => int.Parse(wall.SceneObject.Name["Structure".Length..]);
}
