using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Fades the image of its own object from one alpha to another over a time, after a delay. It
/// counts scaled game time, so a fade stands still while the time scale is 0. Hooks: start
/// (records the time; with no delay the image shows the start alpha at once), per frame (waits
/// out the delay, then moves the alpha until the end alpha is reached).
/// </summary>
public class LerpToAlphaOverTime : Component
{
    public float m_fSecondsDelayBeforeStarting;
    public float m_fStartAlpha;
    public float m_fEndAlpha = 1f;
    public float m_fDurationInSeconds = 1.5f;

    protected Image? m_gcRenderer;
    protected Color m_vColour;
    protected double m_fEventTime;
    protected bool isReadyToStartFading;
    protected bool isFinished;

    /// <summary>True once the end alpha has been written.</summary>
    public bool IsFinished => isFinished;

    protected override void Start()
    {
        m_fEventTime = Time.TimeSinceStartAsDouble;
        if (m_fSecondsDelayBeforeStarting <= 0)
        {
            Init();
        }
    }

    protected override void Update()
    {
        if (isFinished)
        {
            return;
        }
        if (!isReadyToStartFading)
        {
            if (Time.IsWithin(Time.TimeSinceStartAsDouble - m_fEventTime, m_fSecondsDelayBeforeStarting))
            {
                return;
            }
            isReadyToStartFading = true;
            Init();
            if (isFinished)
            {
                return;
            }
        }

        // A fade of no length jumps straight to its end alpha rather than dividing by zero.
        double elapsed = Time.TimeSinceStartAsDouble - m_fEventTime;
        bool reachedEnd = m_fDurationInSeconds <= 0 || Time.HasReached(elapsed, m_fDurationInSeconds);
        float t = reachedEnd ? 1f : (float)(elapsed / m_fDurationInSeconds);
        float alpha = m_fStartAlpha + (m_fEndAlpha - m_fStartAlpha) * Math.Clamp(t, 0f, 1f);
        m_gcRenderer!.Color = new Color(m_vColour.r, m_vColour.g, m_vColour.b, alpha);
        if (reachedEnd)
        {
            isFinished = true;
        }
    }

    private void Init()
    {
        m_gcRenderer = GetComponent<Image>();
        m_fEventTime = Time.TimeSinceStartAsDouble;
        if (m_gcRenderer is null)
        {
            // Nothing to fade: say so once and stop, instead of failing every frame.
            Log.Warning($"{Name} has no image to fade");
            isFinished = true;
            return;
        }
        var c = m_gcRenderer.Color;
        m_vColour = new Color(c.r, c.g, c.b, m_fStartAlpha);
        m_gcRenderer.Color = m_vColour;
        isFinished = false;
    }
}
