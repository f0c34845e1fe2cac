using System.Globalization;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// Watches how the runners are drawn, frame by frame, for the two figures that say whether motion
/// looks smooth and quick: frames in which a runner in the air is drawn at the same height as in
/// the frame before (a judder the eye catches on the beat), and how many frames pass from a Jump
/// press to the first frame that draws the runner higher. It reads what the picture shows (the
/// runners' drawn places), so the figures hold for the window and a headless run alike.
/// It sits on the controller's object and only looks; nothing in the game depends on it.
/// </summary>
public sealed class MotionWatch : Component
{
    /// <summary>Presses that took this many frames or more are counted together in the last slot.</summary>
    private const int LongestCounted = 31;

    private static readonly int[] pressDelays = new int[LongestCounted + 1];

    public KQUIManager controller = null!;

    private readonly RunnerTrack top = new();
    private readonly RunnerTrack bottom = new();
    private int framesSincePress = -1;
    private float heightAtPress;

    static MotionWatch() => ClassState.Register(typeof(MotionWatch), Reset, nameof(AirborneStillFrames), nameof(pressDelays), nameof(PressesTimed));

    /// <summary>Frames of a live run in which a runner in the air was drawn at the height of the frame before.</summary>
    public static int AirborneStillFrames { get; private set; }

    /// <summary>Jump presses from the ground whose first visible motion was seen.</summary>
    public static int PressesTimed { get; private set; }

    /// <summary>The median number of frames from a Jump press to the first frame that drew the upper runner higher; -1 while none was timed.</summary>
    public static int PressToMotionMedian
    {
        get
        {
            if (PressesTimed == 0)
            {
                return -1;
            }
            int rank = (PressesTimed + 1) / 2;
            int seen = 0;
            for (int frames = 0; frames < pressDelays.Length; frames++)
            {
                seen += pressDelays[frames];
                if (seen >= rank)
                {
                    return frames;
                }
            }
            return LongestCounted;
        }
    }

    /// <summary>The two figures as a run summary shows them.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var c = CultureInfo.InvariantCulture;
        lines.Add(new("airborne_still_frames", AirborneStillFrames.ToString(c)));
        lines.Add(new("press_to_motion_frames", PressesTimed == 0 ? "none" : PressToMotionMedian.ToString(c)));
    }

    /// <summary>The two figures as one line of the window's log.</summary>
    public static string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"Motion: {AirborneStillFrames} frames drew a runner in the air where the frame before did; Jump press to visible motion, median {(PressesTimed == 0 ? "none" : PressToMotionMedian + " frames")} over {PressesTimed} presses");

    protected override void Update()
    {
        var upper = controller.topPlayer;
        var lower = controller.bottomPlayer;
        if (!upper.Exists() || !lower.Exists())
        {
            return;
        }
        // Only while the run's time goes on: a pause or a death holds everything still on purpose.
        bool live = controller.State == RunState.Run && !Player.DidPlayerHitASpike && Time.DeltaTime > 0;
        bool upperWasGrounded = top.Grounded;
        float upperBefore = top.Height;
        int still = top.Observe(upper, live) | bottom.Observe(lower, live);
        AirborneStillFrames += still;

        if (!live)
        {
            framesSincePress = -1;
            return;
        }
        if (framesSincePress < 0 && upperWasGrounded && Input.GetControlDown(Control.Jump))
        {
            framesSincePress = 0;
            heightAtPress = upperBefore;
        }
        else if (framesSincePress >= 0)
        {
            framesSincePress++;
        }
        if (framesSincePress >= 0 && top.Height > heightAtPress)
        {
            pressDelays[Math.Min(framesSincePress, LongestCounted)]++;
            PressesTimed++;
            framesSincePress = -1;
        }
    }

    private static void Reset()
    {
        AirborneStillFrames = 0;
        PressesTimed = 0;
        Array.Clear(pressDelays);
    }

    /// <summary>One runner's drawn height (away from its lane's ground) and ground contact in the frame before.</summary>
    private sealed class RunnerTrack
    {
        private Player? watched;
        private bool hasLanded;
        private bool seen;
        private bool airborne;

        public float Height { get; private set; }

        public bool Grounded => seen && !airborne;

        /// <summary>Takes this frame's state; 1 when the runner hung in the air where it was drawn in the frame before.</summary>
        public int Observe(Player runner, bool live)
        {
            // The lower lane is mirrored: its runner's height grows downwards in the world.
            float y = runner.Transform.DrawnPosition.Y;
            float height = runner.playerPosition == Position.Top ? y : -y;
            if (!ReferenceEquals(runner, watched))
            {
                // A new run (the scene was built again): its runner starts in the air at its
                // standing height until its first step finds the ground; that is no jump.
                watched = runner;
                hasLanded = false;
                seen = false;
            }
            hasLanded |= runner.isGrounded;
            bool inAir = hasLanded && !runner.isGrounded;
            int still = live && seen && airborne && inAir && height == Height ? 1 : 0;
            seen = live;
            airborne = inAir;
            Height = height;
            return still;
        }
    }
}
