using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using ZOQ;

namespace Mirrorbeat.Game;

/// <summary>
/// The game controller of "GameScene": builds the effect pools, shows the title or starts a run,
/// and every frame advances the tweens and the score, sweeps finished effects, walks the beat chart
/// against the song clock, drops rain or stars into both lanes, runs the death sequence and applies
/// shake and the picture's pulse and flip. Effects live in KQUIManager.Effects.cs, the title side in
/// KQUIManager.Title.cs.
/// </summary>
public partial class KQUIManager : UIManager
{
    public const string BEST_SCORE_KEY = "BestScore";
    public const string VOLUME_KEY = "Volume";

    /// <summary>Length of one chart step in seconds of song time.</summary>
    public const float ChartStepSeconds = BeatChart.StepSeconds;

    private static List<Boom> booms = new();
    private static List<Swipe> swipes = new();

    public bool enableInvincibility;
    public Camera topCamera = null!;
    public Camera bottomCamera = null!;
    public RawImage gameImage = null!;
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

    private static Tween? beatTween;
    private static float beatTimer;
    private static float songTime;
    private static float songLast;
    private static Tween flipTween = new(1, 1, 0);
    private static float deathTimer = 2;
    private static float screenShakeTime;
    private static float screenShakeAmp;
    private static string flipCode = BeatChart.Code;
    private static char[] flips = BeatChart.Code.ToCharArray();
    private static int currentChar;

    // Every class-level value above (and the two properties below) lives for the process and
    // survives scene reloads; a host that runs several games in one process puts them back.
    static KQUIManager() => ClassState.Register(typeof(KQUIManager), ResetClassState,
        nameof(booms), nameof(swipes), nameof(beatTween), nameof(beatTimer), nameof(songTime), nameof(songLast),
        nameof(flipTween), nameof(deathTimer), nameof(screenShakeTime), nameof(screenShakeAmp), nameof(flipCode),
        nameof(flips), nameof(currentChar), nameof(IsRestartingGame), nameof(PreviousScore));

    // The run time is summed in double precision: a float running sum of sixtieths falls 0.1 s
    // behind in ten minutes and half a minute in three hours. The score is this time as a float.
    private double runTime;

    private Color lastColor;
    private float shakeX = 1;
    private float shakeY = 1;
    private Vector3 topCameraOrigin;
    private Vector3 bottomCameraOrigin;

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

    private bool IsGameOver { get; set; }

    /// <summary>True once the game-over panel is up (for hosts and tests).</summary>
    public bool GameOverShown => IsGameOver;

    /// <summary>The chart as it stands (read-only copy of the class-level chart string).</summary>
    public static string FlipCode => flipCode;

    /// <summary>Index of the chart step the song time is in.</summary>
    public static int CurrentChartStep => currentChar;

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
        SoundManager.Instance?.PlayBackgroundMusic(SoundManager.IN_GAME_BACKGROUND_MUSIC);
        mainMenuPanel.SetActive(false);
        gameUI.SetActive(true);
        topPlayer.SceneObject.SetActive(true);
        bottomPlayer.SceneObject.SetActive(true);
        GameObjectMovement.ShouldPauseMovement = false;
    }

    /// <summary>Ends the run and shows the game-over panel; a second call changes nothing.</summary>
    public void ShowGameOverUI()
    {
        if (IsGameOver)
        {
            return;
        }
        IsGameOver = true;
        gameUI.SetActive(false);
        gameOverUIScore.Value = "score:  " + Score.ToString("F2");
        PreviousScore = Score;
        UpdateBestScorePlayerPref();
        gameOverUI.SetActive(true);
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
        IsGameOver = false;
        GameObjectMovement.ShouldPauseMovement = false;
        IsRestartingGame = true;
        SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);
    }

    /// <summary>Reloads the scene into the title.</summary>
    public void BackToTitle()
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.BACK_BUTTON_CLICK, false, 0);
        GameObjectMovement.ShouldPauseMovement = false;
        IsRestartingGame = false;
        SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);
    }

    /// <summary>Puts every class-level value back as a fresh process has it.</summary>
    private static void ResetClassState()
    {
        booms = new List<Boom>();
        swipes = new List<Swipe>();
        beatTween = null;
        beatTimer = 0;
        songTime = 0;
        songLast = 0;
        flipTween = new Tween(1, 1, 0);
        deathTimer = 2;
        screenShakeTime = 0;
        screenShakeAmp = 0;
        flipCode = BeatChart.Code;
        flips = flipCode.ToCharArray();
        currentChar = 0;
        IsRestartingGame = false;
        PreviousScore = 0;
    }

    protected override void OnInitializeUI()
    {
        base.OnInitializeUI();
        boomPool = new ObjectPooler(50, boomPrefab);
        rainDropPool = new ObjectPooler(250, raindropPrefab);
        swipePool = new ObjectPooler(50, swipePrefab);
        GameVolume = StoredNumbers.Volume();
        volumeSlider.Value = GameVolume;
        UpdateBestScoreText();
        UpdatePrevousScoreText();
        IsRaining = false;
        flips = flipCode.ToCharArray();
        currentChar = 0;
        flipTween = new Tween(1, 1, 0);
        screenShakeTime = 0;
        beatTimer = 0;
        deathTimer = 2;
        topCameraOrigin = topCamera.Transform.LocalPosition;
        bottomCameraOrigin = bottomCamera.Transform.LocalPosition;
        Player.DidPlayerHitASpike = false;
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
        Tween.updateTweens();
        UpdateScore();
        SweepDeadSwipes();
        SweepDeadBooms();
        if (Player.DidPlayerHitASpike)
        {
            RunDeathSequence();
        }
        else
        {
            if (gameUI.ActiveSelf && !IsGameOver)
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
        if (!gameUI.ActiveSelf || IsGameOver || Player.DidPlayerHitASpike)
        {
            return;
        }
        runTime += Time.DeltaTime;
        gameUIScore.Value = Score.ToString("F2");
    }

    private static void SweepDeadSwipes()
    {
        for (int i = swipes.Count - 1; i >= 0; i--)
        {
            var swipe = swipes[i];
            if (swipe.Exists() && swipe.isAlive)
            {
                continue;
            }
            swipes.RemoveAt(i);
            if (swipe.Exists())
            {
                swipe.ReturnToPool();
            }
        }
    }

    private static void SweepDeadBooms()
    {
        for (int i = booms.Count - 1; i >= 0; i--)
        {
            var boom = booms[i];
            if (boom.Exists() && boom.isAlive)
            {
                continue;
            }
            booms.RemoveAt(i);
            if (boom.Exists())
            {
                boom.ReturnToPool();
            }
        }
    }

    private void ChartStep()
    {
        songLast = songTime;
        var music = SoundManager.Instance?.backgroundMusicSource;
        songTime = music is null ? songTime : music.Time;
        currentChar = (int)MathF.Floor(songTime / ChartStepSeconds);
        int previous = (int)MathF.Floor(songLast / ChartStepSeconds);
        if (!(previous < currentChar && currentChar >= 0 && currentChar < flips.Length))
        {
            return;
        }
        RunStats.ChartStepsFired++;
        RunStats.StepFireCount[currentChar]++;
        switch (flips[currentChar])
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
        switch (currentChar % 8)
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
            (currentChar % 2 == 1 ? bottomLevel : topLevel).SpawnStarBursts(10);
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

    private void RunDeathSequence()
    {
        var playerThatDied = topPlayer.DidThisPlayerDie ? topPlayer : bottomPlayer;
        if (deathTimer > 0)
        {
            ShakeScreen(1, 0.6f);
            beatTimer += Time.DeltaTime;
            if (beatTimer > 0.4f)
            {
                Beat();
                Boom(playerThatDied);
                SoundManager.Instance?.PlayRandomExplosion();
                beatTimer -= 0.2f;
            }
            deathTimer -= Time.DeltaTime;
            if (deathTimer <= 0)
            {
                ShowGameOverUI();
            }
            return;
        }
        beatTimer += Time.DeltaTime;
        if (beatTimer > 0.2f)
        {
            Boom(playerThatDied);
            beatTimer -= 0.2f;
        }
    }
}
