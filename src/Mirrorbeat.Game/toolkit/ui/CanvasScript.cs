using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.UI;

namespace ZOQ;

/// <summary>
/// Looks at the screen's shape once, when it starts, records it in <see cref="Ratio"/> and shows
/// the scene's interface canvas through the camera made for that shape: the phone camera for the
/// long screens (16:9, 16:10, 3:2 and their portrait twins), the tablet camera for 4:3 and 3:4.
/// The screen is not looked at again: a window resized later keeps the camera it started with.
/// </summary>
public class CanvasScript : Component
{
    public Camera phoneCamera = null!;
    public Camera tabletCamera = null!;
    public Canvas sceneCanvas = null!;

    /// <summary>The shape found by the last canvas script to start; <see cref="AspectRatio.FourByThree"/> before any has.</summary>
    public static AspectRatio Ratio { get; set; }

    public virtual void Landscape16By9() => Aspect16By9_9By16();

    public virtual void Landscape16By10() => Aspect16By10_10By16();

    public virtual void Landscape3By2() => Aspect3By2_2By3();

    public virtual void Landscape4By3() => Aspect4By3_3By4();

    public virtual void Portrait9By16() => Aspect16By9_9By16();

    public virtual void Portrait10By16() => Aspect16By10_10By16();

    public virtual void Portrait2By3() => Aspect3By2_2By3();

    public virtual void Portrait3By4() => Aspect4By3_3By4();

    // The screen is classified once per process; a host that runs several games in one process starts over.
    static CanvasScript() => ClassState.Register(typeof(CanvasScript), () => Ratio = AspectRatio.FourByThree, nameof(Ratio));

    protected virtual void Aspect16By9_9By16() => UsePhoneCamera();

    protected virtual void Aspect16By10_10By16() => UsePhoneCamera();

    protected virtual void Aspect3By2_2By3() => UsePhoneCamera();

    /// <summary>The tablet set-up. It leaves the tablet camera's object as the scene has it, active or not.</summary>
    protected virtual void Aspect4By3_3By4()
    {
        if (!HasCameras())
        {
            return;
        }
        tabletCamera.Enabled = true;
        phoneCamera.Enabled = false;
        phoneCamera.SceneObject.SetActive(false);
        if (sceneCanvas.Exists())
        {
            sceneCanvas.WorldCamera = tabletCamera;
        }
    }

    protected override void Start()
    {
        float a = GetAspectRatioValue();
        // First match wins; the thresholds are inclusive, so 1.7 exactly is 16:9 and 0.7 exactly is 2:3.
        if (isInLandScape())
        {
            if (a >= 1.7f)
            {
                Ratio = AspectRatio.SixteenByNine;
                Landscape16By9();
            }
            else if (a >= 1.6f)
            {
                Ratio = AspectRatio.SixteenByTen;
                Landscape16By10();
            }
            else if (a >= 1.5f)
            {
                Ratio = AspectRatio.ThreeByTwo;
                Landscape3By2();
            }
            else
            {
                Ratio = AspectRatio.FourByThree;
                Landscape4By3();
            }
        }
        else if (a <= 0.563381f)
        {
            Ratio = AspectRatio.SixteenByNine;
            Portrait9By16();
        }
        else if (a <= 0.6252f)
        {
            Ratio = AspectRatio.SixteenByTen;
            Portrait10By16();
        }
        else if (a <= 0.7f)
        {
            Ratio = AspectRatio.ThreeByTwo;
            Portrait2By3();
        }
        else
        {
            Ratio = AspectRatio.FourByThree;
            Portrait3By4();
        }
    }

    /// <summary>A square screen counts as portrait.</summary>
    private static bool isInLandScape() => Screen.Width > Screen.Height;

    private static float GetAspectRatioValue() => Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;

    private void UsePhoneCamera()
    {
        if (!HasCameras())
        {
            return;
        }
        tabletCamera.Enabled = false;
        tabletCamera.SceneObject.SetActive(false);
        phoneCamera.Enabled = true;
        if (sceneCanvas.Exists())
        {
            sceneCanvas.WorldCamera = phoneCamera;
        }
    }

    private bool HasCameras()
    {
        if (phoneCamera.Exists() && tabletCamera.Exists())
        {
            return true;
        }
        Log.Warning($"Canvas script on {Name} has no phone or tablet camera; the canvas keeps the whole screen");
        return false;
    }
}
