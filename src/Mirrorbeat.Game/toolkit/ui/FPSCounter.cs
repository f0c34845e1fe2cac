using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace ZOQ;

/// <summary>
/// Writes a smoothed frame time and frame rate, "16.7 ms (60 fps)", into its label every frame.
/// It follows the scaled frame time, so it reads 0 ms while the game is paused. Hooks: per frame.
/// </summary>
public class FPSCounter : Component
{
    /// <summary>The label written to; the scene must provide it.</summary>
    public Text? fpsCounter;

    private readonly FrameRateText readout = new();
    private float deltaTime;

    /// <summary>The smoothed frame time in seconds.</summary>
    public float SmoothedDeltaTime => deltaTime;

    protected override void Update()
    {
        deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;
        if (fpsCounter is not null)
        {
            fpsCounter.Value = readout.For(deltaTime);
        }
    }
}
