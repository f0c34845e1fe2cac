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
}
