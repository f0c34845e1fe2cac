using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// A rain drop. Its dynamic body falls towards its lane's ground at 6 units per second; when its
/// trigger meets a "Ground" collider it splashes there and asks its lane to hand it back. After a
/// death it hangs still. The drops' pool is shared by both lanes, so a drop takes its lane's rain
/// layer each time it is set up.
/// </summary>
public sealed class Raindrop : PoolableObject
{
    public SceneObject topLevelRainSplashSpawnPoint = null!;
    public SceneObject bottomLevelRainSplashSpawnPoint = null!;
    public Level levelDropIsAttachedTo = null!;
    public RigidBody2D raindropRigidBody = null!;
    public float vy;

    // A drop can meet two overlapping floor pieces in one step (at a seam); it splashes once.
    private bool landed;

    /// <summary>Prepares the drop for the lane it falls in.</summary>
    public void SetupRaindrop(Level myLevel)
    {
        levelDropIsAttachedTo = myLevel;
        SceneObject.Layer = Layers.RainOf(myLevel.levelPosition);
        Transform.LocalRotation = Transform.FromZDegrees(myLevel.levelPosition == Position.Bottom ? 10 : -10);
        landed = false;
    }

    public override void ReturnToPool()
    {
        vy = 6;
        landed = false;
        base.ReturnToPool();
    }

    protected override void Awake() => vy = 6;

    protected override void Update()
    {
        if (Player.DidPlayerHitASpike)
        {
            if (raindropRigidBody.BodyType != RigidbodyType2D.Static)
            {
                raindropRigidBody.BodyType = RigidbodyType2D.Static;
            }
            return;
        }
        if (raindropRigidBody.BodyType != RigidbodyType2D.Dynamic)
        {
            raindropRigidBody.BodyType = RigidbodyType2D.Dynamic;
        }
        bool top = levelDropIsAttachedTo.levelPosition == Position.Top;
        raindropRigidBody.Velocity = new Vector2(0, top ? -vy : vy);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (landed || !other.CompareTag("Ground"))
        {
            return;
        }
        landed = true;
        bool top = levelDropIsAttachedTo.levelPosition == Position.Top;
        var marker = (top ? topLevelRainSplashSpawnPoint : bottomLevelRainSplashSpawnPoint).Transform.Position;
        levelDropIsAttachedTo.SpawnRainSplash(marker.X, marker.Y, 5);
        levelDropIsAttachedTo.SetupGameObjectForRemoval(this);
    }
}
