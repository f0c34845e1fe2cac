using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Hosting;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Lanes;

/// <summary>
/// A game controller with nothing of its own: it registers as the instance (so lanes and runners
/// find it) but builds no pools and runs no per-frame step, so a test drives the lanes alone.
/// </summary>
internal sealed class LaneTestController : KQUIManager
{
    protected override void OnInitializeUI()
    {
    }

    protected override void OnUpdateUI()
    {
    }
}

/// <summary>
/// The two lanes as "GameScene" builds them, with a bare controller wired to them. Fixed steps are
/// run one per frame of exactly 0.02 s (<see cref="Step"/>) or as 60 fps frames (<see cref="Frame"/>).
/// </summary>
internal sealed class LaneRig
{
    public const float StepSeconds = 0.02f;

    private LaneRig(LaneTestController controller, LaneWorld world)
    {
        Controller = controller;
        World = world;
    }

    /// <summary>The host the lanes run on (made afresh by <see cref="ResetAll"/>).</summary>
    public static HeadlessHost Host { get; private set; } = null!;

    public LaneTestController Controller { get; }
    public LaneWorld World { get; }
    public Level Top => World.TopLevel;
    public Level Bottom => World.BottomLevel;
    public Player TopPlayer => World.TopPlayer;
    public Player BottomPlayer => World.BottomPlayer;

    /// <summary>Every piece of class-level state the lanes read, as a fresh process has it.</summary>
    public static void ResetAll(int seed)
    {
        // A fresh host resets the engine and the game's class state: a sound manager left
        // registered by an earlier test would otherwise be the one a death stops.
        Host = HeadlessHost.Start(new HeadlessSetup { Seed = seed, FrameSeconds = StepSeconds });
    }

    /// <summary>Builds the controller and both lanes; <paramref name="raining"/> is the controller's rain flag when the lanes are created.</summary>
    public static LaneRig Create(bool raining = false)
    {
        var controller = new SceneObject("Controller").AddComponent<LaneTestController>();
        controller.IsRaining = raining;
        LaneWorld world = null!;
        SceneRuntime.Current.Construct(() => world = LaneWorld.Build(new RenderTexture("picture", 1280, 720)));
        world.ConnectTo(controller);
        return new LaneRig(controller, world);
    }

    /// <summary>What the controller does when a run begins, as far as the lanes are concerned.</summary>
    public void StartRun()
    {
        TopPlayer.SceneObject.SetActive(true);
        BottomPlayer.SceneObject.SetActive(true);
        GameObjectMovement.ShouldPauseMovement = false;
    }

    public Level LevelOf(Position lane) => lane == Position.Top ? Top : Bottom;

    public Player PlayerOf(Position lane) => lane == Position.Top ? TopPlayer : BottomPlayer;

    /// <summary>Runs <paramref name="count"/> frames of one fixed step each.</summary>
    public static void Step(int count = 1) => Host.Frames(count);

    /// <summary>Runs <paramref name="count"/> frames at 60 per second.</summary>
    public static void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Host.Frame(1f / 60);
        }
    }

    /// <summary>Holds the Jump control, or lets it go, from the next frame on.</summary>
    public static void HoldJump(bool held) => Host.Input.Hold(Control.Jump, held);

    /// <summary>
    /// Replaces a lane's track with the given structure ids laid end to end from x -2 (the opening
    /// wall's place), so a test decides what the runners meet. The lane lays its own random ids only
    /// once its runner nears the end of this track.
    /// </summary>
    public void LayTrack(Position lane, IReadOnlyList<int> ids)
    {
        var level = LevelOf(lane);
        foreach (var wall in level.walls)
        {
            SceneObject.Destroy(wall.SceneObject);
            // Keep the destroyed copies out of the physics until the frame ends.
            wall.SceneObject.SetActive(false);
        }
        level.walls.Clear();
        level.loadZone = -2;
        foreach (int id in ids)
        {
            level.generateStructure(level.loadZone, id);
        }
    }

    /// <summary>Puts a runner at a lane position, in the air or not, with the given own-sense vertical speed.</summary>
    public static void Place(Player runner, float x, float y, float vy = 0, bool grounded = false)
    {
        runner.Transform.LocalPosition = new Vector3(x, y, runner.Transform.LocalPosition.Z);
        runner.vy = vy;
        runner.isGrounded = grounded;
    }

    /// <summary>Counts how many times an object sits in a pool, by draining it and filling it back in order.</summary>
    public static int Occurrences(ObjectPooler pool, SceneObject obj)
    {
        var drained = new List<SceneObject>();
        for (var o = pool.GetObject(); o is not null; o = pool.GetObject())
        {
            drained.Add(o);
        }
        foreach (var o in drained)
        {
            pool.ReturnToPool(o);
        }
        return drained.Count(o => ReferenceEquals(o, obj));
    }
}
