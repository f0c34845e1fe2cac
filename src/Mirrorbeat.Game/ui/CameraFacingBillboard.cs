using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Turns its object every frame to face a camera (or to face away from it), with one of the
/// camera's axes as the object's up direction. Without a camera set it faces the main camera, as
/// found at creation (or later, once there is one). Hooks: creation, per frame.
/// </summary>
public class CameraFacingBillboard : Component
{
    /// <summary>Face away from the camera instead of towards it.</summary>
    public bool reverseFace;

    /// <summary>Which of the camera's axes is the object's up direction.</summary>
    public Axis axis = Axis.up;

    private Camera? referenceCamera;

    /// <summary>The axes of the camera an object may take as its up.</summary>
    public enum Axis
    {
        up = 0,
        down = 1,
        left = 2,
        right = 3,
        forward = 4,
        back = 5,
    }

    /// <summary>The camera faced (the scene may set it; else the main camera).</summary>
    public Camera? ReferenceCamera
    {
        get => referenceCamera;
        set => referenceCamera = value;
    }

    /// <summary>The unit vector of an axis; <see cref="Axis.up"/> and any value outside the list give (0, 1, 0).</summary>
    public Vector3 GetVector3ForAxis(Axis refAxis) => refAxis switch
    {
        Axis.down => new Vector3(0, -1, 0),
        Axis.left => new Vector3(-1, 0, 0),
        Axis.right => new Vector3(1, 0, 0),
        Axis.forward => new Vector3(0, 0, 1),
        Axis.back => new Vector3(0, 0, -1),
        _ => new Vector3(0, 1, 0),
    };

    protected override void Awake() => referenceCamera ??= Camera.Main;

    protected override void Update()
    {
        var camera = referenceCamera.Exists() ? referenceCamera : referenceCamera = Camera.Main;
        if (camera is null)
        {
            return;
        }
        var rotation = camera.Transform.Rotation;
        var target = Transform.Position + Vector3.Transform(reverseFace ? Vector3.UnitZ : -Vector3.UnitZ, rotation);
        var up = Vector3.Transform(GetVector3ForAxis(axis), rotation);
        Transform.LookAt(target, up);
    }
}
