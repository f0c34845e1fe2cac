using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Bench;

/// <summary>
/// A touch ray cast into a field of 3D shapes the size a gallery page holds: 48 turned boxes and
/// 16 spheres on two layers, one ray per pointer position. The cast should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class Raycast3DBenchmarks
{
    private readonly Ray[] rays = new Ray[64];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        Mirrorbeat.Engine.Engine.ResetForTests();
        for (int i = 0; i < 48; i++)
        {
            var obj = new SceneObject("box" + i) { Layer = 8 + i % 2 };
            obj.Transform.Position = new Vector3(i % 8 * 3 - 10, 0, i / 8 * 3 - 8);
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            obj.AddComponent<BoxCollider3D>().Size = new Vector3(1.5f, 1 + i % 3, 1.5f);
        }
        for (int i = 0; i < 16; i++)
        {
            var obj = new SceneObject("ball" + i) { Layer = 9 };
            obj.Transform.Position = new Vector3(i % 4 * 5 - 8, 2, i / 4 * 5 - 8);
            obj.AddComponent<SphereCollider3D>().Radius = 0.8f;
        }
        var eye = new Vector3(0, 20, -20);
        for (int i = 0; i < rays.Length; i++)
        {
            var target = new Vector3(i % 8 * 3 - 10, 0, i / 8 * 2 - 8);
            rays[i] = new Ray(eye, target - eye);
        }
    }

    [Benchmark]
    public float RaycastNearest()
    {
        var ray = rays[next++ & (rays.Length - 1)];
        return Physics3D.Raycast(ray, out var hit, float.PositiveInfinity, 1 << 8 | 1 << 9) ? hit.Distance : -1;
    }
}
