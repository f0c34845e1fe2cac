using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Tests.Rendering;

/// <summary>Rays through the picture of a perspective camera, on an 800x400 screen with a 90 degree view.</summary>
public sealed class PerspectiveRayTests
{
    private readonly Camera camera;

    public PerspectiveRayTests()
    {
        Engine.ResetForTests();
        Screen.Width = 800;
        Screen.Height = 400;
        camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 90;
        camera.Transform.Position = new Vector3(1, 10, 2);
    }

    // Pixel (y down) and the direction in the camera's own axes (before normalising): a 90 degree
    // view reaches one unit sideways per unit ahead at the top edge, and two at the side edges of
    // a picture twice as wide as it is high.
    public static TheoryData<Vector2, Vector3> Pixels => new()
    {
        { new(400, 200), new(0, 0, 1) },
        { new(400, 0), new(0, 1, 1) },
        { new(400, 400), new(0, -1, 1) },
        { new(800, 200), new(2, 0, 1) },
        { new(0, 0), new(-2, 1, 1) },
        { new(600, 300), new(1, -0.5f, 1) },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void A_ray_leaves_the_camera_through_the_pixel_it_was_asked_for(Vector2 pixel, Vector3 local)
    {
        // Looking straight down, +z is the top of the picture and +x its right.
        camera.Transform.LookAt(new Vector3(1, 0, 2));

        var ray = camera.ScreenPointToRay(pixel);

        Assert.Equal(new Vector3(1, 10, 2), ray.Origin);
        var expected = Vector3.Normalize(new Vector3(local.X, -local.Z, local.Y));
        Assert.True(Vector3.Distance(expected, ray.Direction) < 1e-5f, $"expected {expected}, got {ray.Direction}");
    }

    [Fact]
    public void The_view_angle_and_the_viewport_shape_the_fan()
    {
        camera.FieldOfView = 60;
        camera.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);

        var centre = camera.ScreenPointToRay(new Vector2(600, 200));
        var top = camera.ScreenPointToRay(new Vector2(600, 0));

        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-6f);
        float angle = MathF.Acos(Vector3.Dot(centre.Direction, top.Direction)) * 180 / MathF.PI;
        Assert.Equal(30f, angle, 3);
    }

    [Fact]
    public void An_orthographic_camera_keeps_its_parallel_rays()
    {
        camera.Orthographic = true;

        var ray = camera.ScreenPointToRay(new Vector2(400, 200));

        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(new Vector3(1, 10, 2 + camera.NearClip), ray.Origin);
    }
}
