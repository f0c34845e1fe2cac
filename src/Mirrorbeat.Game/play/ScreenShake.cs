using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// A shake of both lane cameras by one random offset, around the rest positions they had when the
/// shake began. A shake asked for while one runs never shortens or weakens it; once it has run out
/// the cameras sit exactly on their rest positions again, every frame.
/// </summary>
public sealed class ScreenShake
{
    private float screenShakeTime;
    private float screenShakeAmp;
    private float shakeX = 1;
    private float shakeY = 1;
    private Vector3 topCameraOrigin;
    private Vector3 bottomCameraOrigin;

    /// <summary>No shake, and the cameras' present places are where they rest (a new scene's start).</summary>
    public void Settle(Camera top, Camera bottom)
    {
        screenShakeTime = 0;
        topCameraOrigin = top.Transform.LocalPosition;
        bottomCameraOrigin = bottom.Transform.LocalPosition;
    }

    /// <summary>Starts a shake of <paramref name="time"/> seconds and <paramref name="amplitude"/> world units, or extends the running one.</summary>
    public void Start(float time, float amplitude, Camera top, Camera bottom)
    {
        if (screenShakeTime <= 0)
        {
            topCameraOrigin = top.Transform.LocalPosition;
            bottomCameraOrigin = bottom.Transform.LocalPosition;
        }
        screenShakeTime = MathF.Max(time, screenShakeTime);
        screenShakeAmp = MathF.Max(amplitude, screenShakeAmp);
    }

    /// <summary>
    /// This frame's offset while a shake runs; otherwise both cameras back on their rest positions.
    /// With <paramref name="still"/> (reduced motion) the shake runs its course and draws its random
    /// offsets, so the rest of the run sees the same random sequence, but the cameras stay at rest.
    /// </summary>
    public void Step(float deltaTime, Camera top, Camera bottom, bool still = false)
    {
        if (screenShakeTime > 0)
        {
            screenShakeTime -= deltaTime;
            shakeX = (2 * Vorpin.RandomVal() - 1) * screenShakeAmp;
            shakeY = (2 * Vorpin.RandomVal() - 1) * screenShakeAmp;
            if (still)
            {
                top.Transform.LocalPosition = topCameraOrigin;
                bottom.Transform.LocalPosition = bottomCameraOrigin;
                return;
            }
            var topAt = top.Transform.LocalPosition;
            top.Transform.LocalPosition = new Vector3(topCameraOrigin.X + shakeX, topCameraOrigin.Y + shakeY, topAt.Z);
            var bottomAt = bottom.Transform.LocalPosition;
            bottom.Transform.LocalPosition = new Vector3(bottomCameraOrigin.X + shakeX, bottomCameraOrigin.Y + shakeY, bottomAt.Z);
            return;
        }
        screenShakeAmp = 0;
        top.Transform.LocalPosition = topCameraOrigin;
        bottom.Transform.LocalPosition = bottomCameraOrigin;
    }
}
