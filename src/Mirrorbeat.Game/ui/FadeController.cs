using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The splash image's fade in and out, in five phases: a wait, the fade in, a hold, the fade out
/// and a last wait; then it asks the splash to change the scene, again every frame until it has.
/// Hooks: creation (adds the two fades to its own object, which carries the image), start
/// (records the time), per frame (asks for the scene change once the phases are over).
/// </summary>
public class FadeController : Component
{
    /// <summary>Asked to load the next scene.</summary>
    public ISceneChanger? splashScreen;

    public float initialDelayBeforeFadeIn;
    public float fadeInDuration;
    public float delayUntilFadeOutStarts;
    public float fadeOutDuration;
    public float delayUntilSceneChange;

    protected double m_fEventTime;

    private float totalTimeDuration;
    private LerpToAlphaOverTime fadeIn = null!;
    private LerpToAlphaOverTime fadeOut = null!;
    private bool warnedNoSplash;

    /// <summary>The fade from transparent to opaque.</summary>
    public LerpToAlphaOverTime FadeIn => fadeIn;

    /// <summary>The fade from opaque back to transparent.</summary>
    public LerpToAlphaOverTime FadeOut => fadeOut;

    /// <summary>The five phases together, in seconds.</summary>
    public float TotalTimeDuration => totalTimeDuration;

    protected override void Awake()
    {
        // Both fades work on the one image of this object, one after the other: the fade out waits
        // for everything before it.
        fadeIn = SceneObject.AddComponent<LerpToAlphaOverTime>();
        fadeIn.m_fStartAlpha = 0f;
        fadeIn.m_fEndAlpha = 1f;
        fadeIn.m_fSecondsDelayBeforeStarting = initialDelayBeforeFadeIn;
        fadeIn.m_fDurationInSeconds = fadeInDuration;

        fadeOut = SceneObject.AddComponent<LerpToAlphaOverTime>();
        fadeOut.m_fStartAlpha = 1f;
        fadeOut.m_fEndAlpha = 0f;
        fadeOut.m_fSecondsDelayBeforeStarting = delayUntilFadeOutStarts + fadeInDuration + initialDelayBeforeFadeIn;
        fadeOut.m_fDurationInSeconds = fadeOutDuration;

        totalTimeDuration = initialDelayBeforeFadeIn + fadeInDuration + delayUntilFadeOutStarts + fadeOutDuration + delayUntilSceneChange;
    }

    protected override void Start() => m_fEventTime = Time.TimeSinceStartAsDouble;

    protected override void Update()
    {
        if (Time.IsWithin(Time.TimeSinceStartAsDouble - m_fEventTime, totalTimeDuration))
        {
            return;
        }
        if (splashScreen is null || (splashScreen is Component c && !c.Exists()))
        {
            if (!warnedNoSplash)
            {
                warnedNoSplash = true;
                Log.Warning($"Fade controller on {Name} has no splash screen to ask for the next scene");
            }
            return;
        }
        splashScreen.ChangeScene();
    }
}
