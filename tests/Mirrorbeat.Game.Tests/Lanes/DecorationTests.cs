/*
 * Watches single decorations over counted frames or physics steps and compares position, life,
 * colour and pool counts with exact expectations. Spawned objects wait in a level's addObjects,
 * live in gameObjects, and return to their pool by way of removeObjects, so the tests look in
 * these lists to find them and to prove they went back once. Two static flags,
 * Player.DidPlayerHitASpike and GameObjectMovement.ShouldPauseMovement, tell title, run and death
 * apart. Drops are placed by a helper, and a small component records the moment one lands.
 */
using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Lanes;

/// <summary>How stars, star bursts, trails, drops and splashes move, expire and freeze after a death.</summary>
public sealed class DecorationTests
{
    private readonly LaneRig rig;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts from a freshly reset rig. The
    /// run is not started here; tests that need a moving runner call StartRun themselves.
    /// </summary>
    public DecorationTests()
    {
        LaneRig.ResetAll(seed: 21);
        rig = LaneRig.Create();
        // Long flat tracks, so no shift moves the decorations while a test watches them.
        rig.LayTrack(Position.Top, new[] { 0, 0, 0, 0, 0, 0 });
        rig.LayTrack(Position.Bottom, new[] { 0, 0, 0, 0, 0, 0 });
        LaneRig.Frame();
    }

    public static TheoryData<Position> Lanes => new() { Position.Top, Position.Bottom };

    /// <summary>
    /// Sets the two flags of a death directly, without the player's own death coroutine, so the
    /// decorations' reaction is seen alone.
    /// </summary>
    private static void Die()
    {
        Player.DidPlayerHitASpike = true;
        GameObjectMovement.ShouldPauseMovement = true;
    }

    [Theory]
    [InlineData("title", -0.2f, 5f)]
    [InlineData("run", 0.04f, 5f)]
    [InlineData("dead", 0f, 0f)]
    public void A_star_streams_left_on_the_title_creeps_right_in_a_run_and_freezes_after_a_death(string state, float dxPerFrame, float turnPerFrame)
    {
        // Paused without a spike hit is the title, paused with one is a death, and unpaused is a
        // run.
        GameObjectMovement.ShouldPauseMovement = state != "run";
        Player.DidPlayerHitASpike = state == "dead";
        var star = (Star)rig.Top.gameObjects[0];
        star.vx = 0.2f;
        var p = star.Transform.LocalPosition;
        float angle = star.Transform.RotationZDegrees;

        LaneRig.Frame(3);

        // With vx at 0.2, three frames give -0.6 on the title, 0.12 in a run and 0 after a death.
        // The turn is 15 degrees in the first two, compared through Normalise because the angle
        // may wrap.
        Assert.Equal(p.X + 3 * dxPerFrame, star.Transform.LocalPosition.X, 4);
        Assert.Equal(p.Y, star.Transform.LocalPosition.Y);
        Assert.Equal(3 * turnPerFrame, Normalise(star.Transform.RotationZDegrees - angle), 2);
    }

    [Theory]
    [MemberData(nameof(Lanes))]
    public void A_burst_particle_flies_with_the_runner_expires_after_half_a_second_and_goes_back_once(Position lane)
    {
        var level = rig.LevelOf(lane);
        // The runner's speed enters the particle's motion as a hundredth per frame: 17 gives 0.17,
        // plus the particle's own 0.3, so 0.47 across.
        level.player.vx = 17;
        level.SpawnStarBursts(1);
        var particle = (JumpStar)level.addObjects.Peek();
        particle.vx = 0.3f;
        particle.vy = -0.2f;
        var p = particle.Transform.LocalPosition;

        LaneRig.Frame();

        Assert.Equal(p + new Vector3(0.17f + 0.3f, -0.2f, 0), particle.Transform.LocalPosition);
        Assert.Equal(0.5f - Time.DefaultFrameSeconds, particle.life, 5);

        // Starts at 1 for the frame already run. About 30 frames make up the half second; the
        // range leaves room for rounding in the repeated subtraction.
        int frames = 1;
        while (particle.life > 0)
        {
            LaneRig.Frame();
            frames++;
        }
        Assert.InRange(frames, 29, 31);
        var expiredAt = particle.Transform.LocalPosition;
        // Expiry puts the particle in the removal list while it is still active; the hand-back
        // comes later, when the level works through that list.
        Assert.Single(level.removeObjects, o => o == particle);
        while (particle.SceneObject.ActiveSelf)
        {
            // Waiting to be handed back, it stands still and asks only once.
            Assert.Equal(expiredAt, particle.Transform.LocalPosition);
            Assert.True(level.removeObjects.Count(o => o == particle) <= 1);
            LaneRig.Frame();
        }
        // The full count and the single occurrence together rule out a double return, which would
        // let the pool hand the same object to two users.
        Assert.Equal(100, level.starburstPool.FreeCount);
        Assert.Equal(1, LaneRig.Occurrences(level.starburstPool, particle.SceneObject));
        // Its next use starts from values drawn as it went back, not from the spent ones.
        Assert.Equal(0.5f, particle.life);
        Assert.NotEqual((0.3f, -0.2f), (particle.vx, particle.vy));
        Assert.InRange(MathF.Abs(particle.vx), 0, 0.5f);
        Assert.InRange(MathF.Abs(particle.vy), 0, 0.5f);
    }

    [Fact]
    public void Burst_particles_freeze_after_a_death_but_not_on_the_title()
    {
        rig.Top.SpawnStarBursts(2);
        var particles = rig.Top.addObjects.Cast<JumpStar>().ToList();
        // Pausing alone is the title state, where particles must still move; the spike flag set
        // below is what freezes them.
        GameObjectMovement.ShouldPauseMovement = true;
        var before = particles[0].Transform.LocalPosition;
        LaneRig.Frame();
        Assert.NotEqual(before, particles[0].Transform.LocalPosition);

        Player.DidPlayerHitASpike = true;
        // ToList takes the values now. A lazy query would be evaluated after the frames and
        // compare the particles with themselves.
        var frozen = particles.Select(p => (p.Transform.LocalPosition, p.life)).ToList();
        // Sixty frames are about twice a particle's lifetime, so an unfrozen one would have
        // expired and gone inactive.
        LaneRig.Frame(60);

        Assert.Equal(frozen, particles.Select(p => (p.Transform.LocalPosition, p.life)).ToList());
        Assert.All(particles, p => Assert.True(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_trail_copy_fades_shrinks_and_sinks_for_0_4_s_then_goes_back_reset()
    {
        rig.StartRun();
        LaneRig.Step();
        var copy = rig.TopPlayer.lastTrail!;
        var trail = copy.GetComponent<PlayerTrail>()!;
        float life = trail.life;
        float y = copy.Transform.LocalPosition.Y;

        LaneRig.Step();

        // Life drops by 2.5 per second, so a full life of 1 lasts 0.4 s. Opacity and scale follow
        // the life just reduced: at 0.5 they are 0.275 and 0.4.
        Assert.Equal(life - 2.5f * LaneRig.StepSeconds, trail.life, 5);
        Assert.Equal(0.55f * trail.life, trail.playerTrailSpriteRenderer.Color.a, 5);
        Assert.Equal(new Vector3(0.8f * trail.life, 0.8f * trail.life, 1), copy.Transform.LocalScale);
        Assert.Equal(y - 1.5f * LaneRig.StepSeconds, copy.Transform.LocalPosition.Y, 5);

        float x = copy.Transform.LocalPosition.X;
        int steps = 1;
        while (trail.life > 0)
        {
            LaneRig.Step();
            steps++;
        }
        // The range allows for whole steps and for the life already spent before the first
        // measurement.
        Assert.InRange(steps * LaneRig.StepSeconds, 0.38f, 0.42f);
        // It drifts forward as it ages, faster near the end.
        Assert.True(copy.Transform.LocalPosition.X > x + 1);
        Assert.Equal(0, trail.playerTrailSpriteRenderer.Color.a, 5);

        // The return happens one step after life runs out, and the reset of life, scale and colour
        // comes with it, so the next user gets a fresh copy.
        LaneRig.Step();
        Assert.False(copy.ActiveSelf);
        Assert.DoesNotContain(trail, rig.Top.gameObjects);
        Assert.Equal(1, trail.life);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), copy.Transform.LocalScale);
        Assert.Equal(new Mirrorbeat.Engine.Rendering.Color(1, 1, 1, 0.55f), trail.playerTrailSpriteRenderer.Color);
    }

    [Fact]
    public void Trail_copies_freeze_after_a_death()
    {
        rig.StartRun();
        LaneRig.Step(5);
        // Copies whose life has run out are left out, as they may already be on their way back to
        // the pool.
        var trails = rig.Top.gameObjects.OfType<PlayerTrail>().Where(t => t.life > 0).ToList();
        Assert.NotEmpty(trails);

        // Uses the player's real death coroutine rather than Die, so this also covers the flags
        // being set by the game itself.
        rig.TopPlayer.StartCoroutine(rig.TopPlayer.OnPlayerDeath());
        var frozen = trails.Select(t => (t.Transform.LocalPosition, t.life)).ToList();
        LaneRig.Step(40);

        Assert.Equal(frozen, trails.Select(t => (t.Transform.LocalPosition, t.life)).ToList());
        Assert.All(trails, t => Assert.True(t.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Places one drop in lane coordinates and registers it with the level. The parent is set
    /// before the local position, because a position given earlier would be converted when the
    /// parent changed. The pool must have a free object.
    /// </summary>
    private Raindrop Drop(ObjectPooler pool, Level level, float x, float y)
    {
        // As the controller drops rain into a lane.
        var obj = pool.GetObject()!;
        obj.Transform.SetParent(level.Transform, worldPositionStays: true);
        obj.Transform.LocalPosition = new Vector3(x, y, 1);
        var drop = obj.GetComponent<Raindrop>()!;
        drop.SetupRaindrop(level);
        level.AddObject(drop, pool);
        return drop;
    }

    /// <summary>
    /// Both lanes start the drop at local height 5, but the bottom lane is mirrored: its drop moves
    /// up in world space, hence the opposite signs of tilt and velocity.
    /// </summary>
    [Theory]
    [InlineData(Position.Top, -10f, -6f)]
    [InlineData(Position.Bottom, 10f, 6f)]
    public void A_drop_falls_tilted_towards_its_floor_and_splashes_five_droplets_there(Position lane, float tilt, float worldVy)
    {
        var level = rig.LevelOf(lane);
        var pool = new ObjectPooler(4, rig.World.RaindropPrefab);
        var drop = Drop(pool, level, 6, 5);

        LaneRig.Frame(2);

        Assert.Equal(tilt, drop.Transform.RotationZDegrees, 3);
        Assert.Equal(new Vector2(0, worldVy), drop.raindropRigidBody.Velocity);
        int frames = 2;
        // A splash shows as the splash pool of 300 losing objects; the cap of 120 frames keeps a
        // drop that never lands from hanging the test.
        while (level.rainSplashPool.FreeCount == 300 && frames < 120)
        {
            LaneRig.Frame();
            frames++;
        }
        // About four units of fall at six units per second.
        Assert.InRange(frames * Time.DefaultFrameSeconds, 0.55f, 0.8f);
        Assert.Equal(295, level.rainSplashPool.FreeCount);
        // New droplets may still be queued or already taken in by the level, so both lists are
        // searched.
        var splashes = level.addObjects.OfType<RainSplash>().Concat(level.gameObjects.OfType<RainSplash>()).ToList();
        Assert.Equal(5, splashes.Count);
        Assert.All(splashes, s => Assert.InRange(s.Transform.LocalPosition.Y, 0.5f, 1.5f));
        LaneRig.Step(2);
        Assert.Equal(4, pool.FreeCount);
        Assert.False(drop.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The step of the landing and the splash point were measured while drops were bodies inside
    /// the physics library's solver; the engine's own handling of trigger bodies keeps both.
    /// </summary>
    [Theory]
    [InlineData(Position.Top, 6f, 5f, 33, 5.956588f, 0.9138009f)]
    [InlineData(Position.Bottom, 6f, 5f, 33, 6.043412f, -0.9138009f)]
    [InlineData(Position.Top, -3.3f, 7f, 50, -3.343412f, 0.8738027f)]
    [InlineData(Position.Bottom, 11.7f, 2f, 8, 11.743412f, -0.91379803f)]
    public void A_drop_lands_at_the_step_and_splashes_at_the_point_measured_before(Position lane, float x, float y, int expectedStep, float splashX, float splashY)
    {
        var level = rig.LevelOf(lane);
        // With a pool of one, the object given the watch here is certain to be the one Drop takes
        // out again.
        var pool = new ObjectPooler(1, rig.World.RaindropPrefab);
        var watch = pool.GetObject()!.AddComponent<LandingWatch>();
        pool.ReturnToPool(watch.SceneObject);
        var drop = Drop(pool, level, x, y);

        // The watch reads the loop's counter from inside the physics callback, so LandedAt names
        // the exact step. A drop that never lands leaves -1 and fails the check below.
        for (watch.Step = 1; watch.Step < 200 && watch.LandedAt < 0; watch.Step++)
        {
            LaneRig.Step();
        }

        // In the bottom lane, starting 3 units lower lands 25 steps earlier (8 against 33), which
        // is 0.12 units a step.
        Assert.Equal(expectedStep, watch.LandedAt);
        var splashes = level.addObjects.OfType<RainSplash>().Concat(level.gameObjects.OfType<RainSplash>()).ToList();
        Assert.Equal(5, splashes.Count);
        var tip = watch.Tip;
        // The tilt carries the marker 0.043412 to the side of the drop's x, left in the top lane
        // and right in the bottom one.
        Assert.Equal(splashX, tip.X, 5);
        Assert.Equal(splashY, tip.Y, 5);
        // Each splash started at the tip and has moved once since, by at most 0.075 each way.
        Assert.All(splashes, s => Assert.InRange(Vector2.Distance(new Vector2(s.Transform.Position.X, s.Transform.Position.Y), new Vector2(tip.X, tip.Y)), 0, 0.11f));
        Assert.Same(level, drop.levelDropIsAttachedTo);
    }

    /// <summary>Notes the step at which its drop met the ground and where the drop's splash marker was then.</summary>
    private sealed class LandingWatch : Component
    {
        public int Step;
        /// <summary>
        /// Negative means not landed yet; the loop and the callback both rely on it.
        /// </summary>
        public int LandedAt = -1;
        public Vector3 Tip;

        /// <summary>
        /// Keeps the first ground contact and ignores later ones. The marker's position is copied
        /// at once, since the drop moves again when it is reused, and the lane decides which of its
        /// two markers counts.
        /// </summary>
        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (LandedAt >= 0 || !other.CompareTag("Ground"))
            {
                return;
            }
            LandedAt = Step;
            var drop = GetComponent<Raindrop>()!;
            bool top = drop.levelDropIsAttachedTo.levelPosition == Position.Top;
            Tip = (top ? drop.topLevelRainSplashSpawnPoint : drop.bottomLevelRainSplashSpawnPoint).Transform.Position;
        }
    }

    [Fact]
    public void A_drop_passes_through_what_is_not_ground()
    {
        var level = rig.Top;
        var pool = new ObjectPooler(1, rig.World.RaindropPrefab);
        // An untagged box in the drop's path, on the layer its rain meets.
        var box = new SceneObject("Awning") { Layer = Layers.LaneOf(Position.Top) };
        box.Transform.SetParent(level.Transform, worldPositionStays: false);
        box.Transform.LocalPosition = new Vector3(6, 3.5f, 0);
        box.AddComponent<RigidBody2D>().BodyType = RigidbodyType2D.Static;
        // The box spans heights 3.25 to 3.75 and x from 4 to 8, squarely across a drop falling
        // from height 5 at x = 6.
        box.AddComponent<BoxCollider2D>().Size = new Vector2(4, 0.5f);
        var drop = Drop(pool, level, 6, 5);

        float? splashedAt = null;
        for (int i = 0; i < 120 && splashedAt is null; i++)
        {
            LaneRig.Frame();
            if (level.rainSplashPool.FreeCount < 300)
            {
                splashedAt = drop.Transform.LocalPosition.Y;
            }
        }

        Assert.NotNull(splashedAt);
        // A splash on the box would have been recorded above height 3, well outside this range.
        Assert.InRange(splashedAt!.Value, 0.8f, 1.5f);
        Assert.Equal(295, level.rainSplashPool.FreeCount);
    }

    [Fact]
    public void After_a_death_drops_hang_still_and_splashes_run_out_and_go_back()
    {
        var level = rig.Bottom;
        var pool = new ObjectPooler(1, rig.World.RaindropPrefab);
        var drop = Drop(pool, level, 6, 6);
        level.SpawnRainSplash(2, -1, 5);
        var splashes = level.addObjects.OfType<RainSplash>().ToList();
        LaneRig.Frame(3);
        var heights = splashes.Select(s => s.Transform.LocalPosition.Y).ToList();

        Die();
        // A spike is met inside a physics step and the drop stops in that frame's update; here the
        // flags change between frames, so the drop has one more physics step before it stops.
        LaneRig.Frame();
        var hanging = drop.Transform.Position;
        LaneRig.Frame(3);

        // The drop stops because its body turns static, which physics no longer moves by velocity.
        Assert.Equal(RigidbodyType2D.Static, drop.raindropRigidBody.BodyType);
        Assert.Equal(hanging, drop.Transform.Position);
        // Splashes keep rising from the floor (in their lane's frame) and sideways.
        for (int i = 0; i < splashes.Count; i++)
        {
            Assert.True(splashes[i].Transform.LocalPosition.Y >= heights[i]);
            Assert.InRange(MathF.Abs(splashes[i].vx), 0, 0.075f);
        }
        // This makes 27 frames since the splashes appeared, enough for them to expire and refill
        // their pool although the game is dead, while the drop stays active in place.
        LaneRig.Frame(20);
        Assert.All(splashes, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.Equal(300, level.rainSplashPool.FreeCount);
        Assert.True(drop.SceneObject.ActiveSelf);
        Assert.Equal(hanging, drop.Transform.Position);
    }

    /// <summary>An angle difference brought into [-180, 180).</summary>
    private static float Normalise(float degrees)
    {
        // The % operator keeps the sign of its left side, so a negative remainder needs 360 added.
        // A turn from 350 to 5 degrees gives -345, then -165, then 195, and finally 15. Exactly
        // 180 comes out as -180.
        float d = (degrees + 180) % 360;
        return (d < 0 ? d + 360 : d) - 180;
    }
}
