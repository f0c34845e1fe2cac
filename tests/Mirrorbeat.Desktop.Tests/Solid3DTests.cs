using System.Numerics;
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>The 3D pass's unit shapes, light and viewport, without a GL context.</summary>
public sealed class Solid3DTests
{
    public static TheoryData<string> Meshes() => new() { "box", "sphere" };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_of_a_unit_shape_lies_on_its_surface_with_outward_normals_and_covers_it_whole(string mesh)
    {
        var (positions, normals) = mesh == "box"
            ? (SolidMeshes.BoxPositions, SolidMeshes.BoxNormals)
            : (SolidMeshes.SpherePositions, SolidMeshes.SphereNormals);

        Assert.Equal(0, positions.Length % 3);
        Assert.Equal(positions.Length, normals.Length);
        float area = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            Assert.Equal(1, normals[i].Length(), 1e-5f);
            if (mesh == "box")
            {
                // On a face of the cube, the face it is on being the one its normal points out of.
                Assert.Equal(0.5f, Vector3.Dot(p, normals[i]), 1e-6f);
                Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))) <= 0.5f + 1e-6f);
            }
            else
            {
                Assert.Equal(0.5f, p.Length(), 1e-5f);
                Assert.True(Vector3.Distance(normals[i] * 0.5f, p) < 1e-5f);
            }
        }
        for (int i = 0; i < positions.Length; i += 3)
        {
            var cross = Vector3.Cross(positions[i + 1] - positions[i], positions[i + 2] - positions[i]);
            Assert.True(cross.Length() > 1e-6f, $"triangle {i / 3} has no area");
            area += cross.Length() / 2;
        }
        // The cube's six faces; the sphere's 4 pi r^2, a little less for the flat facets.
        if (mesh == "box")
        {
            Assert.Equal(6f, area, 1e-4f);
        }
        else
        {
            Assert.InRange(area, 0.97f * MathF.PI, MathF.PI);
        }
    }

    [Fact]
    public void A_face_towards_the_light_is_at_full_brightness_one_facing_away_keeps_the_ambient_light()
    {
        Assert.Equal(1f, SolidMeshes.Shade(SolidMeshes.TowardsLight), 1e-6f);
        Assert.Equal(SolidMeshes.Ambient, SolidMeshes.Shade(-SolidMeshes.TowardsLight), 1e-6f);
        Assert.Equal(SolidMeshes.Ambient, SolidMeshes.Shade(-Vector3.UnitY));
        // A box's top is lit more than its sides, its front (towards a camera on -z) more than its back.
        Assert.True(SolidMeshes.Shade(Vector3.UnitY) > SolidMeshes.Shade(-Vector3.UnitZ));
        Assert.True(SolidMeshes.Shade(-Vector3.UnitZ) > SolidMeshes.Shade(Vector3.UnitZ));
    }

    [Theory]
    [InlineData(0, 0, 1280, 720, 1, 720, 0, 0, 1280, 720)]
    [InlineData(640, 0, 640, 360, 1, 720, 640, 360, 640, 360)] // the top right quarter: GL counts rows from the bottom
    [InlineData(0, 360, 640, 360, 1, 720, 0, 0, 640, 360)]
    [InlineData(10.5f, 20.25f, 100, 50, 1, 300, 10, 229, 101, 51)] // partly covered pixels are in
    [InlineData(100, 50, 200, 100, 2, 720, 200, 420, 400, 200)] // a texture with twice the texels
    public void The_viewport_is_the_rectangle_in_gl_rows_and_texels(float x, float y, float w, float h, float scale, int framebufferHeight, int gx, int gy, int gw, int gh)
    {
        Assert.Equal((gx, gy, gw, gh), Raylib3D.Viewport(new Rect(x, y, w, h), scale, scale, framebufferHeight));
    }
}
