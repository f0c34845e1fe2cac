/*
 * Drives the alpha fade and the controller that chains two such fades, and compares the image's
 * alpha, the finished flag and the number of scene change requests frame by frame. LoadFade and
 * LoadController each build a one-scene set-up and return its components before any frame has run,
 * so a test decides exactly how much time passes. The constructor resets the shared engine state,
 * including the time scale that some tests change.
 */
using System.Globalization;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>
/// The alpha fade and the splash fade controller, driven on a clock of 1/8 s frames so that every
/// expected alpha is exact.
/// </summary>
public class FadeTests
{
    /// <summary>
    /// 1/8 has an exact binary form, as do its sums, so the tests can compare floats without a
    /// tolerance.
    /// </summary>
    private const float Step = 0.125f;
    /// <summary>
    /// Alpha 0.9 is no fade's start or end value here, so seeing it means that the fade has not
    /// touched the image yet.
    /// </summary>
    private static readonly Color SceneColour = new(0.2f, 0.4f, 0.6f, 0.9f);
    private readonly CapturingLogSink log;

    public FadeTests() => log = GameTestState.Reset();

    /// <summary>
    /// With a delay of 0.125 and a duration of 0.25, frame 1 only reaches the delay and leaves 0.9;
    /// frame 2 passes it, restarts the clock and shows the start alpha 0; frames 3 and 4 each add
    /// 0.125 / 0.25, giving 0.5 and 1.
    /// </summary>
    [Theory]
    // No delay: the start alpha from the first frame; the clock restarts in that frame (time has
    // moved past the start), so the fade ends one duration after it, not after the start.
    [InlineData(0f, 0f, 1f, 0.5f, "0 0.25 0.5 0.75 1 1", true)]
    // A negative delay counts as none.
    [InlineData(-1f, 0.25f, 0.75f, 1f, "0.25 0.3125 0.375 0.4375", false)]
    // A delay leaves the image as the scene set it; the delay must be passed, not just reached.
    [InlineData(0.25f, 1f, 0f, 0.25f, "0.9 0.9 1 0.5 0 0", true)]
    [InlineData(0.125f, 0f, 1f, 0.25f, "0.9 0 0.5 1 1", true)]
    // A fade of no length jumps to its end alpha.
    [InlineData(0f, 0f, 1f, 0f, "1 1", true)]
    public void A_fade_waits_its_delay_then_moves_the_alpha_over_its_duration(float delay, float from, float to, float duration, string alphas, bool finished)
    {
        var fade = LoadFade(delay, from, to, duration);
        var image = fade.GetComponent<Image>()!;

        var seen = new List<float>();
        // The expected list also sets the number of frames: one is run for each alpha in it.
        foreach (var _ in alphas.Split(' '))
        {
            Mirrorbeat.Engine.Engine.Frame(Step);
            seen.Add(image.Color.a);
            // The fade may change only the alpha; the colour the scene chose has to survive every
            // frame.
            Assert.Equal((SceneColour.r, SceneColour.g, SceneColour.b), (image.Color.r, image.Color.g, image.Color.b));
        }

        Assert.Equal(alphas.Split(' ').Select(a => float.Parse(a, CultureInfo.InvariantCulture)), seen);
        // The row with a duration of 1 stops after four frames, at 0.4375 on the way to 0.75, so
        // it expects an unfinished fade.
        Assert.Equal(finished, fade.IsFinished);
    }

    [Fact]
    public void A_fade_stands_still_while_the_time_scale_is_0()
    {
        var fade = LoadFade(0f, 0f, 1f, 0.5f);
        var image = fade.GetComponent<Image>()!;
        Frames(2);
        Assert.Equal(0.25f, image.Color.a);

        Time.TimeScale = 0;
        // Twenty frames would be 2.5 s at normal speed, five times the fade's length.
        Frames(20);
        Assert.Equal(0.25f, image.Color.a);
        Assert.False(fade.IsFinished);

        Time.TimeScale = 1;
        Frames(1);
        // The fade goes on from 0.25 by one ordinary step; the frames spent at scale 0 are not
        // made up.
        Assert.Equal(0.5f, image.Color.a);
    }

    [Fact]
    public void A_fade_without_an_image_says_so_once_and_stops()
    {
        LerpToAlphaOverTime fade = null!;
        Load(() => fade = new SceneObject("NoImage").AddComponent<LerpToAlphaOverTime>());

        // Five frames show that the warning is not repeated and that the fade counts as finished,
        // so nothing waits on it for ever.
        Frames(5);

        Assert.True(fade.IsFinished);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "NoImage has no image to fade");
    }

    [Fact]
    public void The_controller_makes_two_fades_one_after_the_other_over_its_one_image()
    {
        var rig = LoadController(0.25f, 0.5f, 0.25f, 0.5f, 0.5f);

        var c = rig.Controller;
        // No frame has run yet, so the controller has to make its fades during the load, after the
        // builder has set the durations. The fade out's delay is the sum of what comes before it:
        // 0.25 + 0.5 + 0.25 = 1.
        Assert.Equal((0f, 1f, 0.25f, 0.5f), (c.FadeIn.m_fStartAlpha, c.FadeIn.m_fEndAlpha, c.FadeIn.m_fSecondsDelayBeforeStarting, c.FadeIn.m_fDurationInSeconds));
        Assert.Equal((1f, 0f, 1f, 0.5f), (c.FadeOut.m_fStartAlpha, c.FadeOut.m_fEndAlpha, c.FadeOut.m_fSecondsDelayBeforeStarting, c.FadeOut.m_fDurationInSeconds));
        Assert.Equal(2f, c.TotalTimeDuration);
        Assert.Same(c.SceneObject, c.FadeIn.SceneObject);
        Assert.Same(c.SceneObject, c.FadeOut.SceneObject);

        // Frames at 0.125 s: the fade in begins after its 0.25 s, the fade out after 1 s.
        var alphas = new List<float>();
        for (int i = 0; i < 14; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Step);
            alphas.Add(rig.Image.Color.a);
        }
        // Frame 3 (0.375 s) is the first past 0.25 s and shows the start alpha, and frame 7
        // reaches 1. Frame 8 is at 1 s exactly, so the fade out starts in frame 9 and ends in
        // frame 13. Both fades write to the same image, so neither may overwrite the other's
        // values.
        Assert.Equal(new[] { 0f, 0f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f }, alphas);
    }

    /// <summary>
    /// The first ask comes in the first frame whose time is greater than the sum of the phases:
    /// 1.75 / 0.125 is 14 frames, so it is the 15th, and 2 / 0.125 is 16, so it is the 17th.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1)]          // every phase 0: the first frame in which time has passed
    [InlineData(0.25f, 0.5f, 0.25f, 0.5f, 0.25f, 15)] // 1.75 s: the first frame past it
    [InlineData(0f, 1f, 0f, 1f, 0f, 17)]           // 2 s exactly is not yet past
    public void The_controller_asks_for_the_next_scene_once_its_phases_are_over_and_then_every_frame(float wait, float fadeIn, float hold, float fadeOut, float last, int firstFrame)
    {
        var rig = LoadController(wait, fadeIn, hold, fadeOut, last);

        Frames(firstFrame - 1);
        Assert.Equal(0, rig.Splash.Asks);
        Frames(1);
        Assert.Equal(1, rig.Splash.Asks);
        Frames(3);
        // One ask from the first frame past the end and one from each of the three after it.
        Assert.Equal(4, rig.Splash.Asks);
    }

    [Fact]
    public void With_the_time_scale_at_0_the_controller_never_asks()
    {
        var rig = LoadController(0f, 0f, 0f, 0f, 0f);
        Time.TimeScale = 0;

        // The phases sum to 0, but time has to pass that sum, and at scale 0 it stays at 0.
        Frames(50);
        Assert.Equal(0, rig.Splash.Asks);

        Time.TimeScale = 1;
        Frames(1);
        Assert.Equal(1, rig.Splash.Asks);
    }

    [Fact]
    public void A_controller_with_no_splash_to_ask_logs_once_and_goes_on()
    {
        var rig = LoadController(0f, 0.25f, 0f, 0.25f, 0f, withSplash: false);

        // The phases last 0.5 s and these frames 2.5 s, so many frames find no splash to ask, yet
        // one warning is allowed.
        Frames(20);

        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no splash screen", StringComparison.Ordinal));
        Assert.Equal(0f, rig.Image.Color.a);
    }

    /// <summary>
    /// Steps the engine by 1/8 s a frame, so frame counts here are eighths of a second.
    /// </summary>
    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Step);
        }
    }

    private static void Load(Action build)
    {
        SceneManager.Register("Fades", _ => build());
        SceneManager.LoadImmediately(0);
    }

    private static LerpToAlphaOverTime LoadFade(float delay, float from, float to, float duration)
    {
        LerpToAlphaOverTime fade = null!;
        Load(() =>
        {
            var obj = new SceneObject("Faded");
            obj.AddComponent<Image>().Color = SceneColour;
            // The settings follow AddComponent, so the fade can read them only once the builder
            // has moved on, not while it is being added.
            fade = obj.AddComponent<LerpToAlphaOverTime>();
            fade.m_fSecondsDelayBeforeStarting = delay;
            fade.m_fStartAlpha = from;
            fade.m_fEndAlpha = to;
            fade.m_fDurationInSeconds = duration;
        });
        return fade;
    }

    private static ControllerRig LoadController(float wait, float fadeIn, float hold, float fadeOut, float last, bool withSplash = true)
    {
        var rig = new ControllerRig();
        Load(() =>
        {
            var obj = new SceneObject("Mark");
            rig.Image = obj.AddComponent<Image>();
            // The alpha starts at 0, so the image is already invisible while the controller waits
            // to fade it in.
            rig.Image.Color = new Color(1, 1, 1, 0);
            // The splash is made even when the controller is not given it, so the rig's property
            // is never null after a load.
            rig.Splash = new SceneObject("Splash").AddComponent<CountingSplash>();
            rig.Controller = obj.AddComponent<FadeController>();
            rig.Controller.initialDelayBeforeFadeIn = wait;
            rig.Controller.fadeInDuration = fadeIn;
            rig.Controller.delayUntilFadeOutStarts = hold;
            rig.Controller.fadeOutDuration = fadeOut;
            rig.Controller.delayUntilSceneChange = last;
            rig.Controller.splashScreen = withSplash ? rig.Splash : null;
        });
        return rig;
    }

    private sealed class ControllerRig
    {
        public Image Image { get; set; } = null!;
        public FadeController Controller { get; set; } = null!;
        public CountingSplash Splash { get; set; } = null!;
    }

    /// <summary>
    /// Stands where the controller expects a scene changer but only counts, so the scene stays
    /// loaded and repeated asks can be observed.
    /// </summary>
    private sealed class CountingSplash : Component, ISceneChanger
    {
        public int Asks { get; private set; }

        public void ChangeScene() => Asks++;
    }
}
