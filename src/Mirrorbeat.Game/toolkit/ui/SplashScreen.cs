using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace ZOQ;

/// <summary>
/// The base of splash components: it holds the splash for <see cref="minSplashScreenTime"/>
/// seconds of scaled time, never longer than <see cref="maxSplashScreenTime"/>, and then asks for
/// the next scene through <see cref="MoveToNextScene"/>, again every frame for as long as it lives:
/// an override must take repeated calls calmly. With the time scale at 0 the splash never ends.
/// Hooks: start (<see cref="InitializePlayerPrefs"/>, then <see cref="InitializeGame"/>), per frame
/// (counts the time, asks once ready).
/// </summary>
public class SplashScreen : Component
{
    /// <summary>The splash never waits longer than this, whatever <see cref="minSplashScreenTime"/> says.</summary>
    protected const float maxSplashScreenTime = 20.0f;

    /// <summary>Seconds the splash lasts at least; the scene may set another value.</summary>
    public float minSplashScreenTime = 2.75f;

    private double timer;

    /// <summary>Scaled seconds counted since the splash began.</summary>
    public float Timer => (float)timer;

    protected override void Start()
    {
        InitializePlayerPrefs();
        InitializeGame();
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (ReadyToMoveToNextScene())
        {
            MoveToNextScene();
        }
    }

    protected virtual void InitializePlayerPrefs()
    {
    }

    protected virtual void InitializeGame()
    {
    }

    /// <summary>True once the splash has run its minimum time, or the maximum whatever the minimum.</summary>
    protected virtual bool ReadyToMoveToNextScene() => Time.HasReached(timer, minSplashScreenTime) || Time.HasReached(timer, maxSplashScreenTime);

    /// <summary>Leaves the splash; the base does nothing.</summary>
    protected virtual void MoveToNextScene()
    {
    }
}
