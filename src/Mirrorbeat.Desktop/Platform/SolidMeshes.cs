using System.Numerics;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// The unit shapes of 3D drawing, made once: a cube of edge 1 and a sphere of diameter 1, both
/// centred on the origin, as lists of triangles (three corners each) with the surface's outward
/// normal at every corner; and the light they are shaded by.
/// </summary>
internal static class SolidMeshes
{
    /// <summary>Bands from pole to pole and slices around the sphere: round enough at any size the gallery shows.</summary>
    public const int SphereStacks = 16;
    public const int SphereSlices = 24;

    /// <summary>How bright a surface facing away from the light still is.</summary>
    public const float Ambient = 0.42f;

    /// <summary>Where the light comes from: above, a little to the right and from the front (the -z side).</summary>
    public static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(0.4f, 1f, -0.55f));

    public static readonly Vector3[] BoxPositions;
    public static readonly Vector3[] BoxNormals;
    public static readonly Vector3[] SpherePositions;
    public static readonly Vector3[] SphereNormals;

    static SolidMeshes()
    {
        (BoxPositions, BoxNormals) = MakeBox();
        (SpherePositions, SphereNormals) = MakeSphere();
    }

    /// <summary>The brightness (0..1) of a surface whose outward normal is <paramref name="unitNormal"/>.</summary>
    public static float Shade(Vector3 unitNormal) => Ambient + (1 - Ambient) * MathF.Max(0, Vector3.Dot(unitNormal, TowardsLight));

    private static (Vector3[] Positions, Vector3[] Normals) MakeBox()
    {
        var positions = new List<Vector3>(36);
        var normals = new List<Vector3>(36);
        Vector3[] faces = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in faces)
        {
            // Two axes spanning the face; their order does not matter, culling is off.
            var u = MathF.Abs(n.Y) > 0 ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var a = c - u * 0.5f - v * 0.5f;
            var b = c + u * 0.5f - v * 0.5f;
            var d = c + u * 0.5f + v * 0.5f;
            var e = c - u * 0.5f + v * 0.5f;
            foreach (var p in new[] { a, b, d, a, d, e })
            {
                positions.Add(p);
                normals.Add(n);
            }
        }
        return (positions.ToArray(), normals.ToArray());
    }

    private static (Vector3[] Positions, Vector3[] Normals) MakeSphere()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        Vector3 At(int stack, int slice)
        {
            float polar = MathF.PI * stack / SphereStacks;
            float around = 2 * MathF.PI * slice / SphereSlices;
            return new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around));
        }
        void Add(Vector3 unit)
        {
            positions.Add(unit * 0.5f);
            normals.Add(unit);
        }
        for (int stack = 0; stack < SphereStacks; stack++)
        {
            for (int slice = 0; slice < SphereSlices; slice++)
            {
                var a = At(stack, slice);
                var b = At(stack, slice + 1);
                var c = At(stack + 1, slice + 1);
                var d = At(stack + 1, slice);
                // The bands next to the poles are fans: their pole-side corners meet in one point.
                if (stack > 0)
                {
                    Add(a);
                    Add(b);
                    Add(c);
                }
                if (stack < SphereStacks - 1)
                {
                    Add(a);
                    Add(c);
                    Add(d);
                }
            }
        }
        return (positions.ToArray(), normals.ToArray());
    }
}
