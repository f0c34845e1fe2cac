/*
 * Checks the perspective camera's mappings between world, screen and clip space, its rays and its
 * frustum planes. Some tests compare with numbers worked by hand, others send a point one way and
 * back or compare two mappings with each other. Perspective builds an unturned camera, which looks
 * along +z, and the tests then turn it, narrow its viewport or move its clip planes. Screen y runs
 * downwards while world y runs upwards, so the sign of y flips between the two.
 */
using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Tests.Rendering;

/// <summary>
/// A perspective camera's maths, worked by hand on a 1280 x 720 screen. With a 90 degree angle of
/// view a point d ahead and d up lands on the top edge, and one d × 16/9 to the right on the right edge.
/// </summary>
public sealed class PerspectiveCameraTests
{
    private const float Wide = 16f / 9f;
    /// <summary>
    /// Tolerance in pixels for float rounding.
    /// </summary>
    private const float Pixel = 2e-3f;

    public PerspectiveCameraTests() => Engine.ResetForTests();

    /// <summary>
    /// For the row (-Wide × 5, 5, 10) the view reaches 10 up and Wide × 10 sideways at depth 10, so
    /// the point is halfway to the left and top edges: 640 - 320 = 320 and 360 - 180 = 180.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 640, 360)]
    [InlineData(0, 10, 10, 640, 0)] // top edge
    [InlineData(0, -5, 10, 640, 540)]
    [InlineData(Wide * 10, 0, 10, 1280, 360)] // right edge
    [InlineData(-Wide * 5, 5, 10, 320, 180)]
    [InlineData(Wide * 40, -40, 20, 1920, 1080)] // off the screen: still where the line of sight crosses its plane
    [InlineData(1, 1, 0.3, 640 + 640 / (Wide * 0.3), 360 - 360 / 0.3)]
    public void A_world_point_lands_where_its_line_of_sight_crosses_the_screen(float x, float y, float z, float px, float py)
    {
        var camera = Perspective(90, Vector3.Zero);

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));

        // The tolerance grows with the coordinate, as float error does: 0.002 up to 100 pixels,
        // about 0.038 at 1920.
        Assert.Equal(px, screen.X, Pixel * MathF.Max(1, MathF.Abs(px) / 100));
        Assert.Equal(py, screen.Y, Pixel * MathF.Max(1, MathF.Abs(py) / 100));
        // Z is the depth along the view axis, not the distance: the point (0, 10, 10) has depth 10
        // though it is about 14.1 away.
        Assert.Equal(z, screen.Z, 1e-5f);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(6, 0, 6 / Wide, 0)] // +x of the world is right on the screen
    [InlineData(0, 5, 0, -5)] // up with +z: the top of the screen
    [InlineData(-3, -2, -3 / Wide, 2)]
    public void A_camera_looking_down_sees_the_ground_with_its_chosen_up(float x, float z, float ndcX, float ndcYDown)
    {
        // 10 above the ground, looking straight down, its up along +z.
        var camera = Perspective(90, new Vector3(0, 10, 0));
        // The view runs along -y, so an up along y could not settle the roll; +z as up fixes which
        // way the picture is turned.
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);

        var screen = camera.WorldToScreenPoint(new Vector3(x, 0, z));

        // The rows give offsets at depth 10, hence the division by 10. For x = 6 that is 6 / Wide
        // = 3.375, so 640 + 0.3375 × 640 = 856.
        Assert.Equal(640 + ndcX / 10 * 640, screen.X, 0.01f);
        Assert.Equal(360 + ndcYDown / 10 * 360, screen.Y, 0.01f);
        Assert.Equal(10, screen.Z, 1e-4f);
    }

    [Fact]
    public void A_point_behind_the_camera_has_a_negative_depth()
    {
        // The camera stands at z = 5 and looks along +z, which puts the origin 5 units behind it.
        var camera = Perspective(60, new Vector3(0, 0, 5));

        Assert.True(camera.WorldToScreenPoint(Vector3.Zero).Z < 0);
        Assert.Equal(-5, camera.WorldToScreenPoint(Vector3.Zero).Z, 1e-5f);
    }

    [Theory]
    [InlineData(640, 360, 0, 0, 1)]
    [InlineData(1280, 0, Wide, 1, 1)]
    [InlineData(0, 720, -Wide, -1, 1)]
    [InlineData(960, 180, Wide / 2, 0.5f, 1)]
    public void The_ray_through_a_pixel_starts_on_the_near_plane_and_leads_through_that_pixel(float px, float py, float dx, float dy, float dz)
    {
        var camera = Perspective(90, new Vector3(1, 2, 3));

        var ray = camera.ScreenPointToRay(new Vector2(px, py));

        // The camera is not turned, so its axes are the world's. Each row has dz = 1, so one
        // vector serves twice: normalised it is the direction, and times the near distance it is
        // an offset that ends exactly on the near plane.
        var expected = Vector3.Normalize(new Vector3(dx, dy, dz));
        AssertNear(expected, ray.Direction, 1e-5f);
        // The origin is the pixel's point on the near plane, 0.3 ahead.
        AssertNear(new Vector3(1, 2, 3) + new Vector3(dx, dy, dz) * camera.PerspectiveNear, ray.Origin, 1e-5f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(640, 360)]
    [InlineData(1279, 719)]
    [InlineData(100, 650)]
    [InlineData(-200, 900)] // off the screen
    public void A_point_along_a_pixels_ray_projects_back_onto_that_pixel_for_a_turned_camera_in_a_part_of_the_screen(float px, float py)
    {
        var camera = Perspective(50, new Vector3(4, 7, -9));
        camera.Transform.LookAt(new Vector3(1, 0, 2));
        // The viewport spans x from 320 to 960, so pixels at x = 0 or 1279 lie outside it and the
        // mapping must carry on past its edges.
        camera.ViewportRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);

        var ray = camera.ScreenPointToRay(new Vector2(px, py));
        // Distance 0 tests the ray's own origin on the near plane.
        foreach (float distance in new[] { 0f, 1f, 25f, 400f })
        {
            var back = camera.WorldToScreenPoint(ray.GetPoint(distance));
            Assert.Equal(px, back.X, 0.02f);
            Assert.Equal(py, back.Y, 0.02f);
        }
        // The 12 is a depth along the view axis, not a length along the ray, so it must come back
        // as Z.
        var deep = camera.ScreenToWorldPoint(new Vector2(px, py), 12);
        Assert.Equal(12, camera.WorldToScreenPoint(deep).Z, 1e-3f);
        Assert.Equal(px, camera.WorldToScreenPoint(deep).X, 0.02f);
    }

    [Fact]
    public void A_viewport_keeps_its_own_centre_and_shape()
    {
        var camera = Perspective(90, Vector3.Zero);
        // The right half of the screen is 640 x 720 pixels with its centre at (960, 360).
        camera.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);

        Assert.Equal(640f / 720f, camera.Aspect, 1e-6f);
        AssertNear(new Vector3(960, 360, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)), Pixel);
        // At depth 10 the view reaches 10 up and 10 × 640/720 ≈ 8.89 sideways, so this point is
        // the viewport's top right corner.
        AssertNear(new Vector3(1280, 0, 10), camera.WorldToScreenPoint(new Vector3(10 * 640f / 720f, 10, 10)), Pixel);
    }

    [Fact]
    public void The_ray_through_a_shape_on_the_screen_hits_its_collider()
    {
        var camera = Perspective(60, new Vector3(0, 12, -12));
        camera.Transform.LookAt(Vector3.Zero);
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(3, 0.5f, 2);
        box.AddComponent<BoxCollider3D>();

        var onScreen = camera.WorldToScreenPoint(new Vector3(3, 1, 2)); // the middle of its top face
        Assert.True(Physics3D.Raycast(camera.ScreenPointToRay(new Vector2(onScreen.X, onScreen.Y)), out var hit));

        Assert.Equal("box", hit.Collider!.Name);
        AssertNear(new Vector3(3, 1, 2), hit.Point, 1e-3f);
        // 200 pixels at this depth are about 5.7 world units, far more than the box is wide, so
        // the ray passes beside it.
        Assert.False(Physics3D.Raycast(camera.ScreenPointToRay(new Vector2(onScreen.X + 200, onScreen.Y)), out _));
    }

    /// <summary>
    /// A near plane at or below zero is replaced by the default, since perspective cannot divide by
    /// such a depth. A far plane that does not lie beyond the near one becomes near plus the
    /// default depth, as for 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 100f, 0.3f, 100f)]
    [InlineData(-1000f, 1000f, Camera.DefaultPerspectiveNear, 1000f)] // a 2D camera's planes, made perspective
    [InlineData(0f, 50f, Camera.DefaultPerspectiveNear, 50f)]
    [InlineData(2f, 1f, 2f, 2f + Camera.DefaultPerspectiveDepth)] // far before near
    public void Clip_space_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane(float nearClip, float farClip, float near, float far)
    {
        var camera = Perspective(70, new Vector3(5, 1, 0));
        // Looking along +z from z = 0 makes a point's z its depth, so near and far can be used as
        // coordinates below.
        camera.Transform.LookAt(new Vector3(5, 1, 10));
        camera.NearClip = nearClip;
        camera.FarClip = farClip;

        Assert.Equal(near, camera.PerspectiveNear);
        Assert.Equal(far, camera.PerspectiveFar);
        Assert.Equal(-1, ClipDepth(camera, new Vector3(5, 1, near)), 1e-4f);
        Assert.Equal(1, ClipDepth(camera, new Vector3(5, 1, far)), 1e-3f);
        // Depth after the division by W is not linear, so the midpoint is only held to the range,
        // not to 0.
        Assert.InRange(ClipDepth(camera, new Vector3(5, 1, (near + far) / 2)), -1, 1);
    }

    [Fact]
    public void The_clip_matrix_agrees_with_the_screen_mapping()
    {
        var camera = Perspective(45, new Vector3(-2, 3, -8));
        camera.Transform.LookAt(new Vector3(1, 0, 0));
        var world = new Vector3(1.5f, 0.25f, 2);

        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewProjectionMatrix);
        var screen = camera.WorldToScreenPoint(world);

        // The matrix leaves the view depth in W, which is what the later division relies on.
        Assert.Equal(screen.Z, clip.W, 1e-4f);
        Assert.Equal(screen.X, (clip.X / clip.W + 1) / 2 * 1280, 0.01f);
        // Clip y of 1 is the top of the picture and -1 the bottom, so it is flipped to get pixels
        // counted downwards.
        Assert.Equal(screen.Y, (1 - clip.Y / clip.W) / 2 * 720, 0.01f);
    }

    [Theory]
    [InlineData(0, 0, 10, true)]
    [InlineData(17, 0, 10, true)] // right edge at 17.8
    [InlineData(19.5f, 0, 10, false)]
    [InlineData(0, 10.4f, 10, true)] // top edge at 10, the box reaches below it
    [InlineData(0, -11.5f, 10, false)]
    [InlineData(0, 0, -2, false)] // behind
    [InlineData(0, 0, 0.1f, true)] // reaches past the near plane
    [InlineData(0, 0, 99, true)]
    [InlineData(0, 0, 101, false)] // past the far plane
    public void Frustum_planes_of_a_perspective_camera_keep_what_it_sees(float x, float y, float z, bool seen)
    {
        var camera = Perspective(90, Vector3.Zero);
        camera.FarClip = 100;
        var planes = GeometryUtility.CalculateFrustumPlanes(camera);

        // The rows are chosen so that a unit box and a sphere of radius 0.5 get the same answer.
        // At (0, 10.4, 10) the box reaches down to 9.9, and the sphere's centre is only 0.4 / √2 ≈
        // 0.28 from the sloping top plane.
        Assert.Equal(seen, GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), Vector3.One)));
        Assert.Equal(seen, GeometryUtility.TestPlanesSphere(planes, new Vector3(x, y, z), 0.5f));
    }

    /// <summary>
    /// Divides by W to get the depth on the -1 to 1 scale; a point level with the camera has W = 0
    /// and cannot be used.
    /// </summary>
    private static float ClipDepth(Camera camera, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewProjectionMatrix);
        return clip.Z / clip.W;
    }

    private static Camera Perspective(float fieldOfView, Vector3 position)
    {
        var obj = new SceneObject("camera");
        obj.Transform.Position = position;
        var camera = obj.AddComponent<Camera>();
        camera.SetPerspective(fieldOfView);
        return camera;
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of all three components together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
