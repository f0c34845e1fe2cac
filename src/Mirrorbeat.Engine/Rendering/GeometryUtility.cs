using System.Numerics;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>View-volume tests for cameras.</summary>
public static class GeometryUtility
{
    /// <summary>The six planes (left, right, bottom, top, near, far) of a camera's view, normals pointing inwards.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(camera, planes);
        return planes;
    }

    public static void CalculateFrustumPlanes(Camera camera, Plane[] planes)
    {
        if (!camera.Orthographic)
        {
            CalculateFrustumPlanes(camera.ViewProjectionMatrix, planes);
            return;
        }
        Vector3 p = camera.Transform.Position;
        float halfH = camera.OrthographicSize;
        float halfW = halfH * camera.Aspect;
        planes[0] = new Plane(Vector3.UnitX, -(p.X - halfW));
        planes[1] = new Plane(-Vector3.UnitX, p.X + halfW);
        planes[2] = new Plane(Vector3.UnitY, -(p.Y - halfH));
        planes[3] = new Plane(-Vector3.UnitY, p.Y + halfH);
        planes[4] = new Plane(Vector3.UnitZ, -(p.Z + camera.NearClip));
        planes[5] = new Plane(-Vector3.UnitZ, p.Z + camera.FarClip);
    }

    /// <summary>
    /// The six planes (left, right, bottom, top, near, far) of the volume that a world-to-clip
    /// matrix maps into clip space (x, y and z between -w and w), normals pointing inwards and of
    /// unit length, so a plane's value at a point is its distance inside.
    /// </summary>
    public static void CalculateFrustumPlanes(Matrix4x4 worldToClip, Plane[] planes)
    {
        var m = worldToClip;
        // With points as rows, clip x is the point times the matrix's first column, and so on:
        // "x >= -w" is the point times (column 4 + column 1) being at least 0.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalized(w + x);
        planes[1] = Normalized(w - x);
        planes[2] = Normalized(w + y);
        planes[3] = Normalized(w - y);
        planes[4] = Normalized(w + z);
        planes[5] = Normalized(w - z);
    }

    /// <summary>True when the sphere is at least partly inside all planes (planes of unit normals).</summary>
    public static bool TestPlanesSphere(Plane[] planes, Vector3 center, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            if (Vector3.Dot(planes[i].Normal, center) + planes[i].D < -radius)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when the box is at least partly inside all planes.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            // The box corner farthest along the normal decides whether any of the box is inside.
            var positive = new Vector3(
                n.X >= 0 ? bounds.Max.X : bounds.Min.X,
                n.Y >= 0 ? bounds.Max.Y : bounds.Min.Y,
                n.Z >= 0 ? bounds.Max.Z : bounds.Min.Z);
            if (Vector3.Dot(n, positive) + planes[i].D < 0)
            {
                return false;
            }
        }
        return true;
    }

    private static Plane Normalized(Vector4 p)
    {
        float length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 0 ? new Plane(p.X / length, p.Y / length, p.Z / length, p.W / length) : new Plane(0, 0, 0, p.W);
    }
}
