using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>
/// An orthographic 2D camera looking along +z. It draws the sprites on the layers of its
/// <see cref="CullingMask"/> into its <see cref="ViewportRect"/> of the screen or of a render texture.
/// A camera made perspective (<see cref="Orthographic"/> false) looks along its own z axis instead,
/// turned with its transform, for the 3D scenes of the toolkit's gesture pages.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> enabledCameras = new();

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Bit i set: the camera draws layer i.</summary>
    public int CullingMask { get; set; } = ~0;

    public Color BackgroundColor { get; set; } = Color.Black;

    public bool ClearBackground { get; set; } = true;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The part of the target drawn into, in 0..1 of its size, origin top left.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras draw in increasing depth.</summary>
    public int Depth { get; set; }

    /// <summary>Distances along z, relative to the camera, that bound its view volume.</summary>
    public float NearClip { get; set; } = -1000f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>True (the default) for the 2D view; false for a perspective view from the camera's position.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>A perspective camera's view angle from the bottom to the top of its picture, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < enabledCameras.Count; i++)
            {
                if (enabledCameras[i].CompareTag(MainCameraTag))
                {
                    return enabledCameras[i];
                }
            }
            return null;
        }
    }

    /// <summary>Every enabled camera in drawing order.</summary>
    public static IReadOnlyList<Camera> AllEnabled => enabledCameras;

    /// <summary>The viewport in pixels of its target.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width;
            float h = TargetTexture?.Height ?? Screen.Height;
            var v = ViewportRect;
            return new Rect(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    /// <summary>Maps world x, y to pixels of the target (y down).</summary>
    public Matrix3x2 WorldToPixel()
    {
        var r = PixelRect;
        var p = Transform.Position;
        float ppu = r.Height / (2f * OrthographicSize);
        return new Matrix3x2(ppu, 0, 0, -ppu, r.X + r.Width / 2 - p.X * ppu, r.Y + r.Height / 2 + p.Y * ppu);
    }

    /// <summary>A point of the target (pixels, y down) in world space at the camera's z.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 pixel)
    {
        var r = PixelRect;
        var p = Transform.Position;
        float ppu = r.Height / (2f * OrthographicSize);
        return new Vector3(p.X + (pixel.X - (r.X + r.Width / 2)) / ppu, p.Y - (pixel.Y - (r.Y + r.Height / 2)) / ppu, p.Z);
    }

    /// <summary>A world point in pixels of the target (y down); z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var px = Vector2.Transform(new Vector2(world.X, world.Y), WorldToPixel());
        return new Vector3(px.X, px.Y, world.Z - Transform.Position.Z);
    }

    /// <summary>
    /// The ray through a point of the target (pixels, y down): for the 2D view from the near plane
    /// along the view; for a perspective view from the camera's position, with a unit direction.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        if (!Orthographic)
        {
            return PerspectiveRay(pixel);
        }
        var w = ScreenToWorldPoint(pixel);
        return new Ray(new Vector3(w.X, w.Y, Transform.Position.Z + NearClip), Vector3.UnitZ);
    }

    private Ray PerspectiveRay(Vector2 pixel)
    {
        var r = PixelRect;
        float halfHeight = r.Height / 2;
        var local = Vector3.UnitZ;
        if (halfHeight > 0)
        {
            // Both axes are measured in half heights, so the picture's width brings its aspect in.
            float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local.X = (pixel.X - (r.X + r.Width / 2)) / halfHeight * tan;
            local.Y = -(pixel.Y - (r.Y + halfHeight)) / halfHeight * tan;
        }
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }

    protected override void OnEnable()
    {
        int i = enabledCameras.Count;
        while (i > 0 && enabledCameras[i - 1].Depth > Depth)
        {
            i--;
        }
        enabledCameras.Insert(i, this);
    }

    protected override void OnDisable() => enabledCameras.Remove(this);

    internal static void ResetAll()
    {
        enabledCameras.Clear();
        SpriteRenderer.ResetAll();
    }
}
