using Mirrorbeat.Game.Core;
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The game controller of "GameScene": builds the effect pools, shows the title or starts a run,
/// and every frame advances the tweens and the score, sweeps finished effects, walks the beat chart
/// against the song clock, drops rain or stars into both lanes, runs the death sequence and applies
/// shake and the picture's pulse and flip. Where the play stands is <see cref="State"/>. The work
/// itself is done by pieces the controller owns: the chart clock, the picture pulse, the screen
/// shake, the effect launcher and the death sequence (their forwarders are in
/// KQUIManager.Effects.cs); the title side is in KQUIManager.Title.cs. The run itself (its track,
/// attempts, count-in, passes, practice hits and its one end) is the owned <see cref="RunSession"/>;
/// the controls and panels around it are in KQUIManager.Session.cs. Hosts read the run through
/// <see cref="IRunView"/>.
/// </summary>
public partial class KQUIManager : UIManager, IRunView
{
    public const string BEST_SCORE_KEY = "BestScore";
    public const string VOLUME_KEY = "Volume";

    /// <summary>Length of one chart step in seconds of song time.</summary>
    public const float ChartStepSeconds = ChartClock.StepSeconds;

    public bool enableInvincibility;
    public Camera topCamera = null!;
    public Camera bottomCamera = null!;
    public RawImage gameImage = null!;

    /// <summary>The lanes' bands carried out around the picture, shown where a pulse uncovers the screen.</summary>
    public Transform? pictureSurround;

    /// <summary>The game picture upside down over <see cref="gameImage"/>: with reduced motion a flip cross-fades to it.</summary>
    public RawImage? mirroredImage;
    public Level topLevel = null!;
    public Level bottomLevel = null!;
    public Player topPlayer = null!;
    public Player bottomPlayer = null!;
    public SceneObject mainMenuPanel = null!;
    public Text prevScoreText = null!;
    public Text bestScoreText = null!;
    public Slider volumeSlider = null!;
    public SceneObject optionsUI = null!;
    public SceneObject donateUI = null!;
    public SceneObject creditsUI = null!;

    /// <summary>The leaderboard's card; null when the player set no leaderboard.</summary>
    public SceneObject? leaderboardUI;

    /// <summary>The settings card and the calibration and controls cards it opens.</summary>
    public SettingsPanels settingsPanels = null!;
    public SceneObject gameUI = null!;
    public Text gameUIScore = null!;
    public SceneObject gameOverUI = null!;
    public ObjectPooler rainDropPool = null!;
    public ObjectPooler boomPool = null!;
    public ObjectPooler swipePool = null!;
    public Prefab raindropPrefab = null!;
    public Prefab boomPrefab = null!;
    public Prefab swipePrefab = null!;
    public Text gameOverUIScore = null!;

    // The pieces live for the process and survive scene reloads, as the state they hold always
    // has: the first frame of a later run compares its song time with the last run's, a pulse
    // running at a reload carries on, live effects of the old scene are dropped by the next sweep.
    // Each new scene's initialisation sets back what a scene starts from.
    private static ChartClock chart = new();
    private static PicturePulse pulse = new();
    private static ScreenShake shake = new();
    private static EffectLauncher effects = new();
    private static DeathSequence death = new();

    // A host that runs several games in one process puts the pieces and the two properties below
    // back as a fresh process has them.
    static KQUIManager() => ClassState.Register(typeof(KQUIManager), ResetClassState,
        nameof(chart), nameof(pulse), nameof(shake), nameof(effects), nameof(death),
        nameof(IsRestartingGame), nameof(PreviousScore));

    private RunState runState;

    // The run time is summed in double precision: a float running sum of sixtieths falls 0.1 s
    // behind in ten minutes and half a minute in three hours. The score is this time as a float.
    private double runTime;

    /// <summary>The controller that <see cref="UIManager"/> registered, while its scene lives.</summary>
    public static new KQUIManager? Instance => UIManager.Instance as KQUIManager;

    /// <summary>Set by a restart; the next initialisation consumes it and starts a run at once.</summary>
    public static bool IsRestartingGame { get; set; }

    /// <summary>The score of the last finished run.</summary>
    public static float PreviousScore { get; set; }

    /// <summary>Music volume 0..1.</summary>
    public float GameVolume { get; set; }

    /// <summary>Seconds survived in the current run: the one float that is shown, kept and stored.</summary>
    public float Score
    {
        get => (float)runTime;
        set => runTime = value;
    }

    /// <summary>Rain mode: drops instead of stars, no star bursts.</summary>
    public bool IsRaining { get; set; }

    /// <summary>Where the play stands: title, run, dying or game over.</summary>
    public RunState State => runState;

    private bool IsGameOver => runState == RunState.GameOver;

    /// <summary>True once the game-over panel is up (for hosts and tests).</summary>
    public bool GameOverShown => IsGameOver;

    /// <summary>The chart as it stands (read-only copy of the class-level chart string).</summary>
    public static string FlipCode => chart.Code;

    /// <summary>Index of the chart step the song time is in.</summary>
    public static int CurrentChartStep => chart.CurrentStep;

    /// <summary>The chart clock itself (class-level): where a replay reads and sets the song times.</summary>
    public static ChartClock Chart => chart;

    /// <summary>The run this scene plays: its track, rules, attempts, passes, hits and its one end.</summary>
    public RunSession Session { get; } = new();

    /// <summary>The track the runs of this scene play.</summary>
    public Track Track => chart.Track;

    bool IRunView.RunnerHit => Player.DidPlayerHitASpike;

    Transform IRunView.TopRunner => topPlayer.Transform;

    Transform IRunView.BottomRunner => bottomPlayer.Transform;

    int IRunView.ChartStep => chart.CurrentStep;

    /// <summary>
    /// Takes the scene's panels whole, as they were built: the title, its options and settings
    /// cards, the donation and credits cards, the in-run overlay, the game-over card, the pause
    /// panel and, where the game closes itself, the quit card.
    /// </summary>
    public void HoldPanels(TitleView title, OptionsView options, SettingsPanels settings, DonationView donation, CreditsView credits,
        RunOverlayView overlay, GameOverView gameOver, PauseView pause, QuitView? quit)
    {
        mainMenuPanel = title.Panel;
        prevScoreText = title.PreviousScore;
        bestScoreText = title.BestScore;
        optionsUI = options.Panel;
        volumeSlider = options.Volume;
        settingsPanels = settings;
        donateUI = donation.Panel;
        creditsUI = credits.Panel;
        gameUI = overlay.Panel;
        gameUIScore = overlay.Score;
        this.overlay = overlay;
        gameOverUI = gameOver.Panel;
        gameOverUIScore = gameOver.Score;
        this.gameOver = gameOver;
        pausePanel = pause.Panel;
        quitUI = quit?.Panel;
    }

    /// <summary>Starts a run from the title.</summary>
    public void StartGame()
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.EXPLOSION_2, false, 0);
        ShowGameUI();
    }

    /// <summary>Begins a run: rain or not, the opening pulse, the song, the overlay and the runners.</summary>
    public void ShowGameUI()
    {
        prevScoreText.SceneObject.SetActive(false);
        bestScoreText.SceneObject.SetActive(false);
        IsRaining = Vorpin.RandomBoolean();
        if (IsRaining)
        {
            QueueAllForRemoval(topLevel);
            QueueAllForRemoval(bottomLevel);
        }
        Beat();
        if (Track.Music is { } own)
        {
            // A song from a file brings its own clip.
            SoundManager.Instance?.PlayOwnMusic(own);
        }
        else
        {
            SoundManager.Instance?.PlayBackgroundMusic(Track.MusicClip);
        }
        mainMenuPanel.SetActive(false);
        gameUI.SetActive(true);
        topPlayer.SceneObject.SetActive(true);
        bottomPlayer.SceneObject.SetActive(true);
        GameObjectMovement.ShouldPauseMovement = false;
        // A run begins from the title; shown again over a death or its panel, the overlay starts none.
        if (runState == RunState.Title)
        {
            runState = RunState.Run;
            BeginAttempt();
        }
    }

    /// <summary>Ends the run and shows the game-over panel; a second call changes nothing.</summary>
    public void ShowGameOverUI()
    {
        if (IsGameOver)
        {
            return;
        }
        runState = RunState.GameOver;
        gameUI.SetActive(false);
        gameOverUIScore.Value = "score:  " + Score.ToString("F2");
        var ended = EndRun();
        if (Session.IsPractice)
        {
            ShowPracticeResults();
        }
        else
        {
            ShowResults(ended is { NewBest: true });
        }
        gameOverUI.SetActive(true);
    }

    /// <summary>
    /// A runner has touched a spike (the runner calls this as it dies): the score stops and from
    /// the next step the death sequence runs. Over the game-over panel it stays game over.
    /// </summary>
    public void RunnerDied()
    {
        if (runState != RunState.GameOver)
        {
            runState = RunState.Dying;
        }
    }

    /// <summary>Makes both runners' bodies static so physics no longer moves them.</summary>
    public void FreezePlayers()
    {
        topPlayer.playerRigidBody.BodyType = Mirrorbeat.Engine.Physics.RigidbodyType2D.Static;
        bottomPlayer.playerRigidBody.BodyType = Mirrorbeat.Engine.Physics.RigidbodyType2D.Static;
    }

    /// <summary>Reloads the scene and begins the next run without the title.</summary>
    public void RestartGame()
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.MENU_OPTION_SELECTED, false, 0);
        RunStats.Restarts++;
        GameObjectMovement.ShouldPauseMovement = false;
        IsRestartingGame = true;
        SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);
    }

    /// <summary>Begins a run on today's track at once (the title's DAILY); nothing while the day is not known.</summary>
    public void PlayDaily()
    {
        if (DailyTrack.Enter())
        {
            RestartGame();
        }
    }

    /// <summary>Reloads the scene into the title.</summary>
    public void BackToTitle()
    {
        // The title is the regular game's: the day's track is left with its run.
        DailyTrack.Leave();
        SoundManager.Instance?.PlaySoundEffect(SoundManager.BACK_BUTTON_CLICK, false, 0);
        GameObjectMovement.ShouldPauseMovement = false;
        IsRestartingGame = false;
        SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);
    }

    /// <summary>Puts every class-level value back as a fresh process has it.</summary>
    private static void ResetClassState()
    {
        chart = new ChartClock();
        pulse = new PicturePulse();
        shake = new ScreenShake();
        effects = new EffectLauncher();
        death = new DeathSequence();
        IsRestartingGame = false;
        PreviousScore = 0;
    }

    protected override void OnInitializeUI()
    {
        base.OnInitializeUI();
        GameSettings.Load();
        boomPool = new ObjectPooler(50, boomPrefab);
        // A drop goes back to the pool under the lane it fell in: the next drop of that lane needs
        // no re-parenting, and one laid in the other lane is re-parented as it is taken (its place
        // and turn are set afresh either way).
        rainDropPool = new ObjectPooler(250, raindropPrefab, staysUnderParent: true);
        swipePool = new ObjectPooler(50, swipePrefab);
        GameVolume = StoredNumbers.Volume();
        volumeSlider.Value = GameVolume;
        UpdateBestScoreText();
        UpdatePrevousScoreText();
        IsRaining = false;
        chart.Play(Track.Current);
        pulse.Upright();
        effects.ForgetLastColor();
        death.Rearm();
        shake.Settle(topCamera, bottomCamera);
        Player.DidPlayerHitASpike = false;
        runState = RunState.Title;
        if (IsRestartingGame)
        {
            IsRestartingGame = false;
            ShowGameUI();
            return;
        }
        GameObjectMovement.ShouldPauseMovement = true;
        var sound = SoundManager.Instance;
        if (sound is not null)
        {
            sound.backgroundMusicSource.Stop();
            sound.PlayBackgroundMusic(SoundManager.MAIN_MENU_BACKGROUND_MUSIC);
        }
    }

    protected override void OnUpdateUI()
    {
        base.OnUpdateUI();
        // The run's own controls come first; while the run is paused (or a restart is on its way)
        // nothing else of the step runs: time stands still and the picture with it.
        if (AnswerRunControls())
        {
            return;
        }
        Tween.updateTweens();
        UpdateScore();
        effects.SweepDead();
        // The runner that touched the spike set this; the sequence runs until the scene is reloaded.
        if (Player.DidPlayerHitASpike)
        {
            death.Step(this, Time.DeltaTime);
        }
        else
        {
            if (runState == RunState.Run)
            {
                ChartStep();
            }
            if (IsRaining)
            {
                SpawnRain(topLevel);
                SpawnRain(bottomLevel);
            }
            else
            {
                // One draw per lane, top first, as the chart's randomness has always been consumed.
                if (GameRandomValue() < 0.5f)
                {
                    topLevel.SpawnStar();
                }
                if (GameRandomValue() < 0.5f)
                {
                    bottomLevel.SpawnStar();
                }
            }
        }
        UpdateScreenShake();
        UpdateGameImageScale();
        UpdateLoopBanner();
    }

    private static float GameRandomValue() => Vorpin.RandomVal();

    private static void QueueAllForRemoval(Level level)
    {
        var objects = level.gameObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            level.SetupGameObjectForRemoval(objects[i]);
        }
    }

    private void UpdateScore()
    {
        if (runState != RunState.Run)
        {
            return;
        }
        runTime += Time.DeltaTime;
        // Formatted into a buffer: the score changes nearly every frame.
        Span<char> text = stackalloc char[32];
        gameUIScore.SetChars(Score.TryFormat(text, out int written, "F2") ? text[..written] : Score.ToString("F2"));
    }

    private void ChartStep()
    {
        var music = SoundManager.Instance?.backgroundMusicSource;
        int step = chart.Advance(music, GameSettings.OffsetSeconds);
        FollowSong(music);
        if (step < 0)
        {
            return;
        }
        RunStats.StepFired(step);
        switch (chart.MarkAt(step))
        {
            case '3':
                IsRaining = !IsRaining;
                RunStats.RainToggles++;
                break;
            case '1':
                Flip();
                break;
            default:
                Beat();
                break;
        }
        switch (step % 8)
        {
            case 3:
                Swipe();
                break;
            case 7:
                Boom();
                break;
        }
        if (!IsRaining)
        {
            (step % 2 == 1 ? bottomLevel : topLevel).SpawnStarBursts(10);
        }
    }

    private void SpawnRain(Level level)
    {
        var drop = rainDropPool.GetObject();
        if (drop is null)
        {
            RunStats.PoolMisses++;
            return;
        }
        drop.Transform.SetParent(level.Transform, worldPositionStays: true);
        drop.Transform.LocalPosition = new Vector3(Vorpin.RandomF(-16, 16), Vorpin.RandomInt(2, 10), 1);
        var raindrop = drop.GetComponent<Raindrop>()!;
        raindrop.SetupRaindrop(level);
        level.AddObject(raindrop, rainDropPool);
    }
}
