using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using ZOQ;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// A background star. On the title screen the stars stream left; during a run they creep right at
/// a fifth of that while the camera races past them; after a death they freeze. A star never
/// expires: it leaves its lane when it falls behind the removal line or when a rainy run starts.
/// </summary>
public sealed class Star : PoolableObject
{
    public Level levelForStar = null!;
    public float vx;

    /// <summary>Prepares the star for a lane: a fresh drift and an extra random turn.</summary>
    public void SetupStar(Level level, ObjectPooler pool)
    {
        levelForStar = level;
        vx = GameRandom.Range(0.105f, 0.25f);
        owner = pool;
        Transform.RotateZ(GameRandom.Range(0, 90));
    }

    protected override void Update()
    {
        bool paused = GameObjectMovement.ShouldPauseMovement;
        if ((paused && Player.DidPlayerHitASpike) || GameObjectMovement.TimeStandsStill)
        {
            return;
        }
        Transform.RotateZ(5);
        var p = Transform.LocalPosition;
        p.X += paused ? -vx : vx / 5;
        Transform.LocalPosition = p;
    }
}
