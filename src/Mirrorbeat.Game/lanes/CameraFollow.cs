using System.Numerics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game.Lanes;

/// <summary>Keeps its object at the horizontal position of another object, at its own height and depth.</summary>
public sealed class CameraFollow : Component
{
    public SceneObject? cameraToFollow;

    protected override void Update()
    {
        if (!cameraToFollow.Exists())
        {
            return;
        }
        var own = Transform.Position;
        Transform.Position = new Vector3(cameraToFollow!.Transform.Position.X, own.Y, own.Z);
    }
}
