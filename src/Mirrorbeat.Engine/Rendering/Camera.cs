using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>
/// A camera that draws the layers of its <see cref="CullingMask"/> into its
/// <see cref="ViewportRect"/> of the screen or of a render texture. An orthographic camera (the
/// default) is the 2D view along +z: <see cref="OrthographicSize"/> sets its height, its rotation is
/// not used, and it draws sprites and then 3D shapes. A perspective camera
/// (<see cref="Orthographic"/> false) looks along its object's own z axis with its y axis up and x
/// to the right, sees <see cref="FieldOfView"/> degrees from top to bottom and draws the 3D shapes
/// (<see cref="Renderer3D"/>) only. Screen points are pixels of the target, origin at the top left, y down.
/// </summary>
public sealed class Camera : Component
{
    static Camera() => ClassState.Register(typeof(Camera), ResetAll, nameof(enabledCameras));

    public const string MainCameraTag = "MainCamera";

    /// <summary>Where a perspective camera's view begins when <see cref="NearClip"/> is not in front of it (as a 2D camera's is).</summary>
    public const float DefaultPerspectiveNear = 0.3f;

    /// <summary>How deep a perspective camera sees when <see cref="FarClip"/> is not beyond its near plane.</summary>
    public const float DefaultPerspectiveDepth = 1000f;

    private static readonly List<Camera> enabledCameras = new();

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>True for the 2D view along +z; false for a perspective view along the object's z axis.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>A perspective camera's angle of view from the bottom to the top of its viewport, in degrees (kept within 1..179).</summary>
    public float FieldOfView { get; set; } = 60f;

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

    /// <summary>
    /// Distances along the view, relative to the camera, that bound what it sees. A 2D camera sees
    /// behind its own z as well; a perspective one only ahead of it (see <see cref="SetPerspective"/>).
    /// </summary>
    public float NearClip { get; set; } = -1000f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The near plane a perspective camera uses: <see cref="NearClip"/>, or <see cref="DefaultPerspectiveNear"/> when that is not ahead of it.</summary>
    public float PerspectiveNear => NearClip > 0 && float.IsFinite(NearClip) ? NearClip : DefaultPerspectiveNear;

    /// <summary>The far plane a perspective camera uses: <see cref="FarClip"/>, or <see cref="DefaultPerspectiveDepth"/> beyond the near plane when that is not beyond it.</summary>
    public float PerspectiveFar
    {
        get
        {
            float near = PerspectiveNear;
            return FarClip > near && float.IsFinite(FarClip) ? FarClip : near + DefaultPerspectiveDepth;
        }
    }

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

    /// <summary>
    /// World space to the camera's own axes: x right, y up, z the distance ahead along the view.
    /// Scale does not enter it. A 2D camera only moves its origin: its rotation is not used.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var toOrigin = Matrix4x4.CreateTranslation(-Transform.Position);
            return Orthographic ? toOrigin : toOrigin * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(Transform.Rotation)));
        }
    }

    /// <summary>
    /// The camera's axes to clip space as OpenGL takes it: x and y from -w to w across the
    /// viewport (y up), z from -w at the near plane to w at the far one. For a perspective camera
    /// w is the distance ahead; for a 2D one it is 1.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float aspect = Aspect;
            if (Orthographic)
            {
                float halfH = OrthographicSize;
                float halfW = halfH * aspect;
                float n = NearClip;
                float f = FarClip;
                return new Matrix4x4(
                    1 / halfW, 0, 0, 0,
                    0, 1 / halfH, 0, 0,
                    0, 0, 2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float focal = FocalLength;
            float near = PerspectiveNear;
            float far = PerspectiveFar;
            return new Matrix4x4(
                focal / aspect, 0, 0, 0,
                0, focal, 0, 0,
                0, 0, (far + near) / (far - near), 1,
                0, 0, -2 * far * near / (far - near), 0);
        }
    }

    /// <summary>World space straight to clip space: <see cref="WorldToCameraMatrix"/> then <see cref="ProjectionMatrix"/>.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // 1 / tan(half the angle of view): how far ahead a point at the top edge is per unit of height.
    private float FocalLength => 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * (MathF.PI / 360f));

    /// <summary>Makes this a perspective camera with this angle of view (degrees) and near and far planes.</summary>
    public void SetPerspective(float fieldOfView, float near = DefaultPerspectiveNear, float far = DefaultPerspectiveDepth)
    {
        Orthographic = false;
        FieldOfView = fieldOfView;
        NearClip = near;
        FarClip = far;
    }

    /// <summary>Maps world x, y to pixels of the target (y down).</summary>
    public Matrix3x2 WorldToPixel() => WorldToPixel(Transform.Position);

    /// <summary>Maps world x, y to pixels of the target (y down) as seen from the camera placed at <paramref name="p"/>.</summary>
    internal Matrix3x2 WorldToPixel(Vector3 p)
    {
        var r = PixelRect;
        float ppu = r.Height / (2f * OrthographicSize);
        return new Matrix3x2(ppu, 0, 0, -ppu, r.X + r.Width / 2 - p.X * ppu, r.Y + r.Height / 2 + p.Y * ppu);
    }

    /// <summary>
    /// A point of the target (pixels, y down) in world space: for a 2D camera at the camera's z,
    /// for a perspective one on its near plane.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector2 pixel)
    {
        if (!Orthographic)
        {
            return ScreenToWorldPoint(pixel, PerspectiveNear);
        }
        var r = PixelRect;
        var p = Transform.Position;
        float ppu = r.Height / (2f * OrthographicSize);
        return new Vector3(p.X + (pixel.X - (r.X + r.Width / 2)) / ppu, p.Y - (pixel.Y - (r.Y + r.Height / 2)) / ppu, p.Z);
    }

    /// <summary>The world point under a point of the target at <paramref name="depth"/> ahead of the camera along its view.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 pixel, float depth)
    {
        if (Orthographic)
        {
            var w = ScreenToWorldPoint(pixel);
            return new Vector3(w.X, w.Y, w.Z + depth);
        }
        return Transform.Position + Vector3.Transform(ViewDirection(pixel) * depth, Transform.Rotation);
    }

    /// <summary>
    /// A world point in pixels of the target (y down); z is its distance ahead along the view. A
    /// point behind a perspective camera has a negative z (its pixel is then of no use); one in
    /// its very plane lands at infinity.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        if (Orthographic)
        {
            var px = Vector2.Transform(new Vector2(world.X, world.Y), WorldToPixel());
            return new Vector3(px.X, px.Y, world.Z - Transform.Position.Z);
        }
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var r = PixelRect;
        float focal = FocalLength;
        float ndcX = c.X * focal / (Aspect * c.Z);
        float ndcY = c.Y * focal / c.Z;
        return new Vector3(r.X + (ndcX + 1) * 0.5f * r.Width, r.Y + (1 - ndcY) * 0.5f * r.Height, c.Z);
    }

    /// <summary>
    /// The ray through a point of the target, from the near plane along the view: for a 2D camera
    /// straight along +z, for a perspective one away from the camera through that point.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        if (!Orthographic)
        {
            var rotation = Transform.Rotation;
            var through = ViewDirection(pixel);
            var origin = Transform.Position + Vector3.Transform(through * PerspectiveNear, rotation);
            return new Ray(origin, Vector3.Normalize(Vector3.Transform(through, rotation)));
        }
        var w = ScreenToWorldPoint(pixel);
        return new Ray(new Vector3(w.X, w.Y, Transform.Position.Z + NearClip), Vector3.UnitZ);
    }

    // The way through a pixel in the perspective camera's own axes, scaled to 1 ahead (z = 1).
    private Vector3 ViewDirection(Vector2 pixel)
    {
        var r = PixelRect;
        float ndcX = r.Width > 0 ? 2 * (pixel.X - r.X) / r.Width - 1 : 0;
        float ndcY = r.Height > 0 ? 1 - 2 * (pixel.Y - r.Y) / r.Height : 0;
        float focal = FocalLength;
        return new Vector3(ndcX * Aspect / focal, ndcY / focal, 1);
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
        Renderer3D.ResetAll();
    }
}
