/*
 * Adds up frame times and requests the game scene once, on the first frame whose total reaches the
 * minimum; the loading flag stops repeats.
 */
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Game;

/// <summary>Loads "GameScene" once the splash has shown for its minimum time.</summary>
public sealed class SplashLoader : Component
{
    /// <summary>
    /// Change together with SplashSceneBuilder's fade phases: 0.25 + 0.9 + 0.7 + 0.7 + 0.2.
    /// </summary>
    public const float MinimumSeconds = 2.75f;

    private float shown;
    private bool loading;

    protected override void Awake() => Application.TargetFrameRate = 60;

    protected override void Update()
    {
        if (loading)
        {
            return;
        }
        shown += Time.DeltaTime;
        if (shown >= MinimumSeconds)
        {
            loading = true;
            SceneManager.LoadScene(GameSceneBuilder.SceneName);
        }
    }
}
