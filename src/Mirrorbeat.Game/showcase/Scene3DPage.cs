using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for 3D drawing: boxes and spheres standing on a grid, seen through a perspective
/// camera that circles them, with a turning box and glowing markers that always face the camera
/// floating over two of the shapes.
/// </summary>
public static class Scene3DPage
{
    public const string Name = "Scene3D";
    public const string Title = "Drawing in 3D";

    public static GalleryPage Page { get; } = new(Name, Title, Build);

    public static void Build()
    {
        var camera = PageFrame.AddCamera(new Color(0.04f, 0.05f, 0.1f, 1f), PageFrame.AllLayers);
        camera.SetPerspective(50f, 0.3f, 200f);
        camera.SceneObject.AddComponent(new OrbitingCamera { target = new Vector3(0, 0.8f, 0), radius = 13f, height = 6.5f, degreesPerSecond = 12f });

        var grid = new SceneObject("Ground").AddComponent<GridRenderer3D>();
        grid.Cells = 16;
        grid.CellSize = 1f;
        grid.Color = new Color(0.35f, 0.42f, 0.62f, 1f);

        Solid("RedBox", Shape3D.Box, new Vector3(-3, 0.5f, 1), Vector3.One, new Color(0.95f, 0.35f, 0.35f, 1f));
        Solid("TallBox", Shape3D.Box, new Vector3(2.5f, 1.25f, 2.5f), new Vector3(1.2f, 2.5f, 1.2f), new Color(0.35f, 0.75f, 1f, 1f));
        var turning = Solid("TurningBox", Shape3D.Box, new Vector3(0, 0.75f, -2.5f), new Vector3(1.5f, 1.5f, 1.5f), UiKit.AccentColor);
        turning.SceneObject.AddComponent(new Turning { degreesPerSecond = 45f });
        Solid("BigSphere", Shape3D.Sphere, new Vector3(0.5f, 1f, 1.5f), new Vector3(2, 2, 2), new Color(0.55f, 0.95f, 0.6f, 1f));
        Solid("SmallSphere", Shape3D.Sphere, new Vector3(-3.5f, 0.4f, -2.5f), new Vector3(0.8f, 0.8f, 0.8f), new Color(1f, 0.55f, 0.85f, 1f));

        var glow = GlowTexture();
        Marker("MarkerOverTallBox", new Vector3(2.5f, 3.2f, 2.5f), glow, UiKit.AccentColor);
        Marker("MarkerOverRedBox", new Vector3(-3, 1.7f, 1), glow, new Color(1f, 0.6f, 0.6f, 1f));

        var root = PageFrame.AddCanvas(Title).Transform;
        UiKit.Label(root, "Caption", "boxes, spheres and a grid through a perspective camera · the markers are billboards: they face the camera as it circles", 20, new Vector2(0, 310), new Vector2(1240, 40), color: UiKit.MutedTextColor);
    }

    private static ShapeRenderer3D Solid(string name, Shape3D shape, Vector3 position, Vector3 size, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<ShapeRenderer3D>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Color = color;
        return renderer;
    }

    private static void Marker(string name, Vector3 position, Texture2D texture, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var billboard = obj.AddComponent<BillboardRenderer3D>();
        billboard.Size = new Vector2(1.2f, 1.2f);
        billboard.Texture = texture;
        billboard.Color = color;
    }

    // A white disc that fades out towards its rim, tinted by each marker's colour.
    private static Texture2D GlowTexture()
    {
        const int Size = 64;
        var texture = new Texture2D("glow", Size, Size);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2 - 1;
                float dy = (y + 0.5f) / Size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = r >= 1 ? 0 : r < 0.35f ? 1 : 1 - (r - 0.35f) / 0.65f;
                texture.SetPixel(x, y, new Color(1, 1, 1, alpha * alpha));
            }
        }
        texture.Apply();
        return texture;
    }
}

/// <summary>Circles a point at a fixed distance and height, always looking at it.</summary>
public sealed class OrbitingCamera : Component
{
    public Vector3 target;
    public float radius = 10f;
    public float height = 5f;
    public float degreesPerSecond = 10f;

    /// <summary>Where on the circle the camera is, in degrees (0: on the -z side of the point).</summary>
    public float angle;

    protected override void Start() => Place();

    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.DeltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        float radians = angle * (MathF.PI / 180f);
        Transform.Position = target + new Vector3(MathF.Sin(radians) * radius, height, -MathF.Cos(radians) * radius);
        Transform.LookAt(target);
    }
}

/// <summary>Turns its object about its own vertical axis.</summary>
public sealed class Turning : Component
{
    public float degreesPerSecond = 30f;

    protected override void Update() => Transform.Rotate(0, degreesPerSecond * Time.DeltaTime, 0);
}
