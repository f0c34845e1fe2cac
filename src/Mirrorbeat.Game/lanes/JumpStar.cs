using System.Numerics;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using ZOQ;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// One particle of a star burst: it flies off in a random direction while drifting with the lane's
/// runner and is gone after half a second. Its random values are drawn again before it goes back
/// to the pool, because the creation hook runs only on a copy's first use.
/// </summary>
public sealed class JumpStar : PoolableObject
{
    public Level levelStarIsAttachedTo = null!;
    public float life;
    public float vx;
    public float vy;

    public override void ReturnToPool()
    {
        Randomise();
        base.ReturnToPool();
    }

    protected override void Awake() => Randomise();

    protected override void Update()
    {
        if ((GameObjectMovement.ShouldPauseMovement && Player.DidPlayerHitASpike) || GameObjectMovement.TimeStandsStill)
        {
            return;
        }
        if (life <= 0)
        {
            return;
        }
        Transform.RotateZ(5);
        float drift = levelStarIsAttachedTo.player.vx / 100;
        Transform.LocalPosition += new Vector3(drift + vx, vy, 0);
        life -= Time.DeltaTime;
        if (life <= 0)
        {
            levelStarIsAttachedTo.SetupGameObjectForRemoval(this);
        }
    }

    private void Randomise()
    {
        float a = GameRandom.Range(0f, 2 * MathF.PI);
        vx = GameRandom.Range(0.25f, 0.5f) * MathF.Cos(a);
        vy = GameRandom.Range(0.25f, 0.5f) * MathF.Sin(a);
        if (GameRandom.Value > 0.5f)
        {
            vx = -vx;
        }
        life = 0.5f;
        Transform.LocalRotation = Transform.FromZDegrees(GameRandom.Range(0, 90));
    }
}
