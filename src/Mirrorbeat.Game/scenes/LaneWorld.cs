using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// The two lanes of "GameScene": their frames at the world origin (the lower one with y scale -1,
/// which mirrors everything in it), a lane component and a runner in each, and a camera per lane
/// that draws only that lane into its half of the game picture. Built from inside the scene's
/// builder, after the game controller.
/// </summary>
public sealed class LaneWorld
{
    /// <summary>Half the height a lane camera shows: with a 1280x360 half picture that is about 46 units across, 28 of them ahead of the runner.</summary>
    public const float CameraSize = 6.5f;

    /// <summary>Height of the upper camera (the lower one sits mirrored at -5.8): the floor's lit edge near the bottom of its half, the full jump and the rain above.</summary>
    public const float CameraHeight = 5.8f;

    /// <summary>Heights above the floor top of the backdrop's two glows, the far one and the near one.</summary>
    public const float FarGlowHeight = 6.4f;
    public const float NearGlowHeight = 2.2f;

    /// <summary>Where each runner starts in its lane: on the opening wall, at its standing height.</summary>
    public static readonly Vector3 RunnerStart = new(-2, Player.StandingHeight, 0);

    /// <summary>Size of the runner's collider: smaller than its drawing, and 0.08 clear of the floor while it stands.</summary>
    public static readonly Vector2 RunnerColliderSize = new(0.6f, 0.6f);

    private LaneWorld(Lane top, Lane bottom, Prefab raindrop)
    {
        TopFrame = top.Frame;
        BottomFrame = bottom.Frame;
        TopLevel = top.Level;
        BottomLevel = bottom.Level;
        TopPlayer = top.Player;
        BottomPlayer = bottom.Player;
        TopCamera = top.Camera;
        BottomCamera = bottom.Camera;
        RaindropPrefab = raindrop;
    }

    public SceneObject TopFrame { get; }
    public SceneObject BottomFrame { get; }
    public Level TopLevel { get; }
    public Level BottomLevel { get; }
    public Player TopPlayer { get; }
    public Player BottomPlayer { get; }
    public Camera TopCamera { get; }
    public Camera BottomCamera { get; }

    /// <summary>The rain drop template for the controller's shared pool of drops.</summary>
    public Prefab RaindropPrefab { get; }

    /// <summary>Hands the controller the lanes, runners, cameras and the rain drop template it drives.</summary>
    public void ConnectTo(KQUIManager controller)
    {
        controller.topLevel = TopLevel;
        controller.bottomLevel = BottomLevel;
        controller.topPlayer = TopPlayer;
        controller.bottomPlayer = BottomPlayer;
        controller.topCamera = TopCamera;
        controller.bottomCamera = BottomCamera;
        controller.raindropPrefab = RaindropPrefab;
    }

    /// <summary>
    /// Builds both lanes. The runners start inactive (a run activates them). Works inside a scene
    /// build and outside one: the frames stay inactive until every reference is wired, so no
    /// creation hook runs half set up.
    /// </summary>
    public static LaneWorld Build(RenderTexture picture)
    {
        SeparateLanesInPhysics();
        var top = BuildLaneFrame(Position.Top);
        var bottom = BuildLaneFrame(Position.Bottom);
        // Lanes first, runners after: the lanes' physics step (shift, hand back) comes before the
        // runners' in every fixed step, as components run in creation order.
        AddLevel(top);
        AddLevel(bottom);
        AddRunner(top);
        AddRunner(bottom);
        AddCamera(top, picture);
        AddCamera(bottom, picture);
        AddBackdrop(top);
        AddBackdrop(bottom);
        top.Frame.SetActive(true);
        bottom.Frame.SetActive(true);
        return new LaneWorld(top, bottom, DecorationTemplates.RaindropTemplate);
    }

    /// <summary>
    /// Each lane's runner and rain touch only that lane's world; nothing of ours touches anything
    /// else, and drops never touch each other (hundreds of them overlap while it rains).
    /// </summary>
    public static void SeparateLanesInPhysics()
    {
        int[] ours = { Layers.TopLane, Layers.BottomLane, Layers.TopRunner, Layers.BottomRunner, Layers.TopRain, Layers.BottomRain };
        foreach (int layer in ours)
        {
            for (int other = 0; other < 32; other++)
            {
                Physics2D.IgnoreLayerCollision(layer, other, ignore: true);
            }
        }
        foreach (var lane in new[] { Position.Top, Position.Bottom })
        {
            Physics2D.IgnoreLayerCollision(Layers.RunnerOf(lane), Layers.LaneOf(lane), ignore: false);
            Physics2D.IgnoreLayerCollision(Layers.RainOf(lane), Layers.LaneOf(lane), ignore: false);
        }
    }

    private static Lane BuildLaneFrame(Position lane)
    {
        var frame = new SceneObject(lane == Position.Top ? "TopLane" : "BottomLane") { Layer = Layers.LaneOf(lane) };
        frame.SetActive(false);
        if (lane == Position.Bottom)
        {
            frame.Transform.LocalScale = new Vector3(1, -1, 1);
        }
        return new Lane(lane, frame);
    }

    private static void AddLevel(Lane lane)
    {
        var level = new Level
        {
            levelPosition = lane.Position,
            starPrefab = DecorationTemplates.StarTemplate(lane.Position),
            starBurstPrefab = DecorationTemplates.StarBurstTemplate(lane.Position),
            rainSplashPrefab = DecorationTemplates.RainSplashTemplate(lane.Position),
            structurePrefabs = LaneTemplates.Structures(lane.Position),
            // Read as the lane is made, which is when the run is laid.
            // A track of the day lays its own layout every attempt; otherwise the setting decides.
            layoutSeed = Track.Current.LayoutSeed ?? (GameSettings.SameTrack ? Track.Current.SameTrackSeed : null),
        };
        lane.Level = lane.Frame.AddComponent(level);
    }

    private static void AddRunner(Lane lane)
    {
        var palette = LaneArt.PaletteOf(lane.Position);
        int layer = Layers.RunnerOf(lane.Position);
        var obj = new SceneObject(lane.Position == Position.Top ? "TopPlayer" : "BottomPlayer") { Layer = layer };
        obj.SetActive(false);
        obj.Transform.SetParent(lane.Frame.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = RunnerStart;

        var body = obj.AddComponent<RigidBody2D>();
        body.BodyType = RigidbodyType2D.Dynamic;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = RunnerColliderSize;

        var s = LaneArt.RunnerSize;
        LaneArt.Rect(obj, "Glow", layer, Vector3.Zero, new Vector2(s * 1.7f, s * 1.7f), palette.Runner.WithAlpha(0.16f), LaneArt.RunnerOrder);
        LaneArt.Rect(obj, "Halo", layer, Vector3.Zero, new Vector2(s * 1.25f, s * 1.25f), palette.Runner.WithAlpha(0.35f), LaneArt.RunnerOrder + 1);
        LaneArt.Rect(obj, "Body", layer, Vector3.Zero, new Vector2(s, s), palette.Runner, LaneArt.RunnerOrder + 2);
        var core = LaneArt.Rect(obj, "Core", layer, Vector3.Zero, new Vector2(s * 0.42f, s * 0.42f), new Color(1, 1, 1, 0.95f), LaneArt.RunnerOrder + 3);
        AddFatalHit(lane, obj, core.SortingOrder);

        var player = new Player
        {
            playerPosition = lane.Position,
            playerLevel = lane.Level,
            playerRigidBody = body,
            groundLayerMask = 1 << Layers.LaneOf(lane.Position),
            playerTrailPrefab = DecorationTemplates.PlayerTrailTemplate(lane.Position),
            pace = BeatPace.Of(Track.Current),
        };
        lane.Player = obj.AddComponent(player);
        lane.Level.player = lane.Player;
    }

    /// <summary>The flash of a runner that dies and the ring that marks its spike (drawn by the lane's camera, over the runner and over the death's bursts, which would dim it).</summary>
    private static void AddFatalHit(Lane lane, SceneObject runner, int topRunnerOrder)
    {
        var parts = new List<SpriteRenderer>();
        runner.GetComponentsInChildren(parts);
        var ring = new SceneObject("FatalSpikeMark") { Layer = Layers.LaneOf(lane.Position) };
        ring.Transform.SetParent(lane.Frame.Transform, worldPositionStays: false);
        ring.Transform.LocalScale = new Vector3(1.8f, 1.8f, 1);
        var mark = LaneArt.Draw(ring, LaneArt.RingSprite, Color.White, EffectTemplates.BoomOrder + 1);
        ring.SetActive(false);
        var hit = runner.AddComponent<FatalHit>();
        hit.runnerParts = parts.ToArray();
        hit.mark = mark;
        hit.markRise = LaneTemplates.SpikeHeight / 2;
        hit.liftSpikeTo = topRunnerOrder + 1;
    }

    private static void AddCamera(Lane lane, RenderTexture picture)
    {
        bool top = lane.Position == Position.Top;
        // The runner places the mount; the controller shakes the camera inside it, so a shake is an
        // offset on top of wherever the runner has put the view.
        var mount = new SceneObject(top ? "TopCameraMount" : "BottomCameraMount");
        mount.Transform.Position = new Vector3(RunnerStart.X + 5, top ? CameraHeight : -CameraHeight, RunnerStart.Z);
        var obj = new SceneObject(top ? "TopCamera" : "BottomCamera");
        obj.Transform.SetParent(mount.Transform, worldPositionStays: false);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.CullingMask = Layers.CameraMaskOf(lane.Position);
        camera.TargetTexture = picture;
        camera.ViewportRect = top ? new Rect(0, 0, 1, 0.5f) : new Rect(0, 0.5f, 1, 0.5f);
        camera.BackgroundColor = LaneArt.PaletteOf(lane.Position).Sky;
        camera.Depth = top ? 0 : 1;
        lane.Camera = camera;
        lane.Player.playerCamera = camera;
        lane.Player.cameraMount = mount.Transform;
    }

    /// <summary>A soft glow over the floor that travels with the camera's mount (a shake moves it with the world), so the sky darkens upwards.</summary>
    private static void AddBackdrop(Lane lane)
    {
        var palette = LaneArt.PaletteOf(lane.Position);
        int layer = Layers.LaneOf(lane.Position);
        var backdrop = new SceneObject("Backdrop") { Layer = layer };
        backdrop.Transform.SetParent(lane.Frame.Transform, worldPositionStays: false);
        backdrop.Transform.LocalPosition = new Vector3(RunnerStart.X + 5, 0, 2);
        float width = 2 * CameraSize * 4 + 8;
        LaneArt.Rect(backdrop, "Far", layer, new Vector3(0, LaneTemplates.FloorTop + FarGlowHeight / 2, 0), new Vector2(width, FarGlowHeight), palette.Horizon, LaneArt.BackdropOrder);
        LaneArt.Rect(backdrop, "Near", layer, new Vector3(0, LaneTemplates.FloorTop + NearGlowHeight / 2, 0), new Vector2(width, NearGlowHeight), palette.Horizon, LaneArt.BackdropOrder + 1);
        backdrop.AddComponent<CameraFollow>().cameraToFollow = lane.Player.cameraMount!.SceneObject;
    }

    private sealed class Lane
    {
        public Lane(Position position, SceneObject frame)
        {
            Position = position;
            Frame = frame;
        }

        public Position Position { get; }
        public SceneObject Frame { get; }
        public Level Level { get; set; } = null!;
        public Player Player { get; set; } = null!;
        public Camera Camera { get; set; } = null!;
    }
}
