using System.Numerics;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using ZOQ;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// One droplet of a splash: it rises from the ground (in its lane's frame) and flies left or right
/// for 0.3 seconds. Splashes run out their life even after a death.
/// </summary>
public sealed class RainSplash : PoolableObject
{
    public Level levelSplashIsAttachedTo = null!;
    public float life;
    public float vx;
    public float vy;

    /// <summary>Prepares the droplet for a lane with fresh random values.</summary>
    public void SetupRainSplash(Level myLevel)
    {
        Randomise();
        levelSplashIsAttachedTo = myLevel;
    }

    public override void ReturnToPool()
    {
        Randomise();
        base.ReturnToPool();
    }

    protected override void Awake() => Randomise();

    protected override void Update()
    {
        if (life <= 0 || GameObjectMovement.TimeStandsStill)
        {
            return;
        }
        Transform.LocalPosition -= new Vector3(vx, vy, 0);
        life -= Time.DeltaTime;
        if (life <= 0)
        {
            levelSplashIsAttachedTo.SetupGameObjectForRemoval(this);
        }
    }

    private void Randomise()
    {
        float a = GameRandom.Range(MathF.PI, 2 * MathF.PI);
        vx = GameRandom.Range(0.025f, 0.075f) * MathF.Cos(a);
        vy = GameRandom.Range(0.025f, 0.075f) * MathF.Sin(a);
        life = 0.3f;
        Transform.LocalRotation = Transform.FromZDegrees(GameRandom.Range(0, 90));
    }
}
