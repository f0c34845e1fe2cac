using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Game.Inputs;

/// <summary>
/// Moves the main camera over a 3D scene with the fingers. One moving finger, or two moving the
/// same way, pans the camera over the ground; two moving apart or together fly it along the ray
/// through the point between them. The camera looks down with world y as its height, which two
/// fingers keep between <see cref="minYValue"/> and <see cref="maxYValue"/>. Hooks: per frame.
/// <para>
/// Touch positions are the engine's pixels (y down); a finger's upward movement is turned into a
/// positive y before it pans, so the scene follows the finger with +z at the top of the picture.
/// </para>
/// </summary>
public class PanAndZoom : Component
{
    private const float PINCH_MIN = 0.3f;

    static PanAndZoom() => ClassState.Register(typeof(PanAndZoom), () =>
    {
        isPinching = false;
        isPanning = false;
    }, nameof(isPinching), nameof(isPanning));

    /// <summary>Set the first time two touches are seen; nothing here clears it.</summary>
    public static bool isPinching;

    /// <summary>Set at the first pan step; nothing here clears it.</summary>
    public static bool isPanning;

    /// <summary>The lowest height two fingers let the camera reach.</summary>
    public int minYValue = 14;

    /// <summary>The highest height two fingers let the camera reach.</summary>
    public int maxYValue = 70;

    private float PanSpeed = 0.075f;
    private float PinchSpeed = 10f;
    private Vector2 prevDist;
    private Vector2 curDist;
    private Vector2 midPoint;
    private Vector3 internalPositionStorage;
    private bool warnedNoCamera;

    protected override void Update()
    {
        int count = Input.TouchCount;
        if (count == 0)
        {
            return;
        }
        var camera = Camera.Main;
        if (camera is null)
        {
            if (!warnedNoCamera)
            {
                warnedNoCamera = true;
                Log.Warning($"PanAndZoom on {Name}: the scene has no main camera to move");
            }
            return;
        }
        var first = Input.GetTouch(0);
        if (count != 2)
        {
            // One finger, or three and more: only the first pans, and nothing clamps the height.
            if (first.Phase == TouchPhase.Moved)
            {
                PanCamera(camera, first);
            }
            return;
        }

        isPinching = true;
        var second = Input.GetTouch(1);
        // While both fingers move the zoom keeps aiming at where they were when one last rested.
        if (first.Phase is TouchPhase.Began or TouchPhase.Stationary || second.Phase is TouchPhase.Began or TouchPhase.Stationary)
        {
            midPoint = (first.Position + second.Position) / 2;
        }
        curDist = first.Position - second.Position;
        prevDist = (first.Position - first.DeltaPosition) - (second.Position - second.DeltaPosition);
        float agreement = Vector2.Dot(Unit(first.DeltaPosition), Unit(second.DeltaPosition));
        float touchDelta = curDist.Length() - prevDist.Length();

        if (agreement < -PINCH_MIN)
        {
            float height = camera.Transform.Position.Y;
            if ((touchDelta > 0 && height > minYValue + 1) || (touchDelta < 0 && height < maxYValue - 1))
            {
                ZoomCamera(camera, touchDelta);
            }
        }
        else if (agreement > PINCH_MIN)
        {
            PanCamera(camera, first);
        }
        ClampCameraPosition(camera);
    }

    /// <summary>Flies the camera along the ray through <see cref="midPoint"/>: spreading fingers fly it towards the point under them.</summary>
    private void ZoomCamera(Camera camera, float touchDelta)
    {
        var ray = camera.ScreenPointToRay(midPoint);
        camera.Transform.Position += ray.Direction * (PinchSpeed * touchDelta) * Time.DeltaTime;
    }

    /// <summary>Moves the camera over the ground against the first finger's movement; the height stays.</summary>
    private void PanCamera(Camera camera, in Touch first)
    {
        isPanning = true;
        float dx = first.DeltaPosition.X;
        float dy = -first.DeltaPosition.Y;
        camera.Transform.Position -= new Vector3(dx * PanSpeed, 0, dy * PanSpeed);
    }

    private void ClampCameraPosition(Camera camera)
    {
        internalPositionStorage = camera.Transform.Position;
        if (internalPositionStorage.Y < minYValue)
        {
            internalPositionStorage.Y = minYValue;
        }
        else if (internalPositionStorage.Y > maxYValue)
        {
            internalPositionStorage.Y = maxYValue;
        }
        camera.Transform.Position = internalPositionStorage;
    }

    /// <summary>The direction of a movement; a finger that did not move has none.</summary>
    private static Vector2 Unit(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }
}
