using System.Collections;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace ZOQ;

/// <summary>
/// Fades every sprite of its object and its active children in or out, by itself at start after
/// a delay if asked. The sprites' colours are captured at the first fade and reused by every later
/// one, matched by position, so the set of sprites under the object must not change after that.
/// During a fade each sprite keeps its captured red, green and blue and shows the running alpha
/// (clamped to 0..1), which starts from the sprites' largest alpha (0 for the fade-in at start)
/// and moves by the scaled frame time over the duration. A fade-in enables the sprites first; a
/// fade-out disables them at its end. A new fade cancels the one running. Hooks: start (the delayed
/// fade; with both start flags set only the fade-out runs, over its whole duration).
/// </summary>
public class FadeObjectInOut : Component
{
    /// <summary>A fade asked for with no length runs as fast as this instead.</summary>
    public const float ShortestFade = 1e-4f;

    public float fadeDelay;
    public float fadeDuration = 0.5f;
    public bool fadeInOnStart;
    public bool fadeOutOnStart;

    private readonly List<SpriteRenderer> renderers = new();
    private bool logInitialFadeInSequence;
    private Color[]? originalColors;

    /// <summary>Stops any running fade and fades the sprites in over <paramref name="fadingDuration"/> seconds.</summary>
    public void FadeIn(float fadingDuration)
    {
        StopAllCoroutines();
        StartCoroutine(FadeSequence(Checked(fadingDuration)));
    }

    /// <summary>Stops any running fade and fades the sprites out over <paramref name="fadingDuration"/> seconds.</summary>
    public void FadeOut(float fadingDuration)
    {
        StopAllCoroutines();
        StartCoroutine(FadeSequence(-Checked(fadingDuration)));
    }

    protected override void Start() => StartCoroutine(FadeAtStart());

    private IEnumerator FadeAtStart()
    {
        yield return new WaitForSeconds(fadeDelay);
        // With both flags the fade-out wins, and it alone touches the sprites: a fade-in begun
        // first would take its first step at once, and the fade-out would start from that
        // near-transparent alpha and be over in a frame instead of lasting its duration.
        if (fadeInOnStart && !fadeOutOnStart)
        {
            logInitialFadeInSequence = true;
            FadeIn(fadeDuration);
        }
        if (fadeOutOnStart)
        {
            FadeOut(fadeDuration);
        }
    }

    /// <summary>One fade over <paramref name="duration"/> seconds, negative for a fade-out.</summary>
    private IEnumerator FadeSequence(float duration)
    {
        bool fadingOut = duration < 0;
        float speed = 1f / duration;

        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: false);
        if (originalColors is null)
        {
            originalColors = new Color[renderers.Count];
            for (int i = 0; i < renderers.Count; i++)
            {
                originalColors[i] = renderers[i].Color;
            }
        }
        float alpha = 0f;
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].Enabled = true;
            alpha = MathF.Max(alpha, renderers[i].Color.a);
        }
        if (logInitialFadeInSequence && !fadingOut)
        {
            alpha = 0f;
            logInitialFadeInSequence = false;
        }

        while ((fadingOut && alpha >= 0f) || (!fadingOut && alpha <= 1f))
        {
            alpha += Time.DeltaTime * speed;
            float shown = Math.Clamp(alpha, 0f, 1f);
            for (int i = 0; i < renderers.Count; i++)
            {
                // A sprite added since the first fade has no captured colour; it keeps its own.
                var c = i < originalColors.Length ? originalColors[i] : renderers[i].Color;
                renderers[i].Color = new Color(c.r, c.g, c.b, shown);
            }
            yield return null;
        }

        if (fadingOut)
        {
            for (int i = 0; i < renderers.Count; i++)
            {
                renderers[i].Enabled = false;
            }
        }
    }

    private float Checked(float duration)
    {
        if (duration > 0)
        {
            return duration;
        }
        Log.Warning($"{Name}: a fade needs a duration above 0 (got {duration}); it runs at once");
        return ShortestFade;
    }
}
