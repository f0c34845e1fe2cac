using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>The splash base's timing, the game's splash, and the real splash scene on its way to "GameScene".</summary>
public class SplashTests
{
    private const float Step = 0.25f;
    private readonly CapturingLogSink log;

    public SplashTests() => log = GameTestState.Reset();

    [Theory]
    // minimum time, time scale, frames of 0.25 s, the frame of the first ask (0: none)
    [InlineData(2.75f, 1f, 20, 11)] // 2.75 s reached at the 11th frame (inclusive)
    [InlineData(1f, 1f, 8, 4)]
    [InlineData(0f, 1f, 3, 1)]
    [InlineData(30f, 1f, 100, 80)] // never longer than 20 s, whatever the minimum says
    [InlineData(1f, 0f, 40, 0)] // the timer follows scaled time: a frozen splash never ends
    public void The_splash_asks_once_its_minimum_or_the_maximum_time_has_passed_and_then_every_frame(float minimum, float timeScale, int frames, int firstAsk)
    {
        CountingSplash splash = null!;
        Load(() =>
        {
            splash = new SceneObject("Splash").AddComponent<CountingSplash>();
            splash.minSplashScreenTime = minimum;
        });
        Time.TimeScale = timeScale;

        var asks = new List<int>();
        for (int i = 1; i <= frames; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Step);
            asks.Add(splash.Asks);
        }

        int expectedFirst = firstAsk == 0 ? frames + 1 : firstAsk;
        Assert.Equal(Enumerable.Range(1, frames).Select(i => Math.Max(0, i - expectedFirst + 1)), asks);
        Assert.Equal(new[] { "prefs", "game" }, splash.StartHooks);
    }

    [Theory]
    // minimum time, the 1/60 s frame of the first ask: the minimum to the frame, however many frames add up to it
    [InlineData(2.75f, 165)]
    [InlineData(1f, 60)]
    [InlineData(0.1f, 6)]
    [InlineData(30f, 1200)] // the 20 s maximum
    public void At_60_fps_the_splash_asks_in_the_frame_its_time_is_reached(float minimum, int firstAsk)
    {
        CountingSplash splash = null!;
        Load(() =>
        {
            splash = new SceneObject("Splash").AddComponent<CountingSplash>();
            splash.minSplashScreenTime = minimum;
        });

        int frame = 0;
        while (splash.Asks == 0 && frame < 2000)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            frame++;
        }

        Assert.Equal(firstAsk, frame);
    }

    [Theory]
    [InlineData(true, "RESULT: True")]
    [InlineData(false, "RESULT: False")]
    public void The_game_splash_sets_60_fps_and_logs_whether_the_catalogue_has_the_donation(bool inCatalogue, string line)
    {
        var store = new ScriptedPurchasing();
        if (inCatalogue)
        {
            store.Initialize(new Product(KQSplashScreen.DonationProductId, "$0.99"));
        }
        PlatformServices.Purchasing = store;
        Application.TargetFrameRate = -1;

        Load(() => new SceneObject("Splash").AddComponent<KQSplashScreen>());

        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(new[] { (LogLevel.Info, line) }, log.Lines);
        Assert.Equal(inCatalogue, StartupReport.StoreHasDonation);
        Assert.Equal(2.75f, SceneObject.Find("Splash")!.GetComponent<KQSplashScreen>()!.minSplashScreenTime);
    }

    [Theory]
    // The splash's own minimum, and the fade phases' total: whichever ends first asks first.
    [InlineData(1f, 3f, 4)] // the timer first: 1 s is reached in the 4th frame of 0.25 s, loaded at its end
    [InlineData(3f, 1f, 5)] // the fades first: more than 1 s has passed in the 5th frame
    [InlineData(1f, 1f, 4)] // the timer's test is inclusive, the fades' is not
    public void The_splash_reaches_GameScene_once_whichever_way_asks_first(float minimum, float fadeTotal, int loadFrame)
    {
        int loads = 0;
        SceneManager.Register("Splash", _ =>
        {
            var splash = new SceneObject("Splash").AddComponent<KQSplashScreen>();
            splash.minSplashScreenTime = minimum;
            var image = new SceneObject("Mark").AddComponent<Image>();
            var fades = image.SceneObject.AddComponent<FadeController>();
            fades.fadeInDuration = fadeTotal / 2;
            fades.fadeOutDuration = fadeTotal / 2;
            fades.splashScreen = splash;
        });
        SceneManager.Register(GameSceneBuilder.SceneName, _ => loads++);
        SceneManager.LoadImmediately(0);

        for (int i = 1; i <= 12; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Step);
            Assert.Equal(i >= loadFrame ? 1 : 0, loads);
        }
        Assert.Equal(GameSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Without_GameScene_to_load_the_splash_says_so_once_however_often_it_is_asked()
    {
        Load(() => new SceneObject("Splash").AddComponent<KQSplashScreen>().minSplashScreenTime = 0);

        for (int i = 0; i < 30; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Step);
        }

        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'GameScene'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_splash_scene_fades_the_mark_and_its_name_in_and_out_and_then_loads_the_title()
    {
        GameEntry.RegisterScenes(new GameOptions());
        SceneManager.LoadImmediately(0);
        var mark = SceneObject.Find("Mark")!.GetComponent<Image>()!;
        var name = SceneObject.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal(0f, mark.Color.a);
        Assert.NotNull(mark.Sprite?.Texture);

        var alphas = new List<float>();
        var nameAlphas = new List<float>();
        int frame = 0;
        while (SceneManager.ActiveScene.Name != GameSceneBuilder.SceneName && frame < 400)
        {
            alphas.Add(mark.Color.a);
            nameAlphas.Add(name.Color.a);
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            frame++;
        }
        alphas.Add(mark.Color.a);
        nameAlphas.Add(name.Color.a);

        // 2.75 s are 165 frames of 1/60 s: the title's scene loads at the end of the 165th.
        Assert.Equal(165, frame);
        Assert.Equal(2.75f, StartupReport.SplashSeconds, 0.0001f);
        Assert.Equal(1f, alphas.Max());
        int top = alphas.IndexOf(1f);
        Assert.True(alphas.Take(top).SequenceEqual(alphas.Take(top).Order()), "the fade in only rises");
        Assert.True(alphas.Skip(top).SequenceEqual(alphas.Skip(top).OrderDescending()), "the fade out only falls");
        Assert.Equal(0f, alphas[^1]);
        Assert.Equal(0f, alphas[15]); // the first 0.25 s stays dark
        Assert.Equal((1f, 0f), (nameAlphas.Max(), nameAlphas[^1])); // the name fades with the mark
        Assert.NotNull(KQUIManager.Instance);
    }

    [Fact]
    public void The_mark_is_drawn_by_code_with_soft_edges_and_clear_corners()
    {
        var texture = SplashMark.Create(128);

        Assert.Equal(0f, texture.GetPixel(0, 0).a);
        Assert.Equal(0f, texture.GetPixel(127, 127).a);
        var alphas = Enumerable.Range(0, 128 * 128).Select(i => texture.GetPixel(i % 128, i / 128).a).ToList();
        Assert.Contains(alphas, a => a == 1f);
        Assert.Contains(alphas, a => a is > 0f and < 1f); // smoothed edges
        // The reflection below the mirror line is fainter than the picture above it.
        // A row through the runner and the spike, inside the ring, against its mirror row.
        float Row(int y) => Enumerable.Range(24, 80).Sum(x => texture.GetPixel(x, y).a);
        Assert.True(Row(40) > 0);
        Assert.Equal(Row(40) * 0.72f, Row(128 - 1 - 40), 0.2f); // within the rounding of 80 alphas to bytes
    }

    private static void Load(Action build)
    {
        SceneManager.Register("splash", _ => build());
        SceneManager.LoadImmediately(SceneManager.SceneCount - 1);
    }

    /// <summary>A splash that counts its asks for the next scene and notes its start hooks.</summary>
    private sealed class CountingSplash : ZOQ.SplashScreen
    {
        public int Asks { get; private set; }

        public List<string> StartHooks { get; } = new();

        protected override void InitializePlayerPrefs() => StartHooks.Add("prefs");

        protected override void InitializeGame() => StartHooks.Add("game");

        protected override void MoveToNextScene() => Asks++;
    }
}
