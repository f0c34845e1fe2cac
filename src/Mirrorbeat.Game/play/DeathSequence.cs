using Mirrorbeat.Game.Audio;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The two seconds after a runner touched a spike, and what follows them: shake all along, from
/// 0.4 s on a pulse, a burst at the dead runner and an explosion every 0.2 s, the game-over panel
/// at 2 s; after that a silent burst every 0.2 s until the scene is reloaded. From 0.5 s on, until
/// the panel, a fresh Jump press may cut it short (<see cref="QuickRetryOpen"/>). The effects are
/// the controller's own, so they look and sound as they do anywhere else.
/// </summary>
public sealed class DeathSequence
{
    /// <summary>Seconds from the hit to the game-over panel.</summary>
    public const float Length = 2;

    /// <summary>
    /// Seconds from the hit before a Jump press restarts: long enough that the press that failed to
    /// clear the spike, or a panicked tap just after it, never throws the next run away unseen.
    /// </summary>
    public const float QuickRetryAfter = 0.5f;

    private float beatTimer;
    private float deathTimer = Length;

    /// <summary>True from <see cref="QuickRetryAfter"/> after the hit until the panel shows.</summary>
    public bool QuickRetryOpen => deathTimer > 0 && Length - deathTimer >= QuickRetryAfter - 1e-4f;

    /// <summary>Ready for a hit, nothing running (a new scene's start).</summary>
    public void Rearm()
    {
        beatTimer = 0;
        deathTimer = Length;
    }

    /// <summary>One frame of the sequence, <paramref name="deltaTime"/> seconds of scaled time long.</summary>
    public void Step(KQUIManager controller, float deltaTime)
    {
        var playerThatDied = controller.topPlayer.DidThisPlayerDie ? controller.topPlayer : controller.bottomPlayer;
        if (deathTimer > 0)
        {
            controller.ShakeScreen(1, 0.6f);
            beatTimer += deltaTime;
            if (beatTimer > 0.4f)
            {
                controller.Beat();
                controller.Boom(playerThatDied);
                SoundManager.Instance?.PlayRandomExplosion();
                beatTimer -= 0.2f;
            }
            deathTimer -= deltaTime;
            if (deathTimer <= 0)
            {
                controller.ShowGameOverUI();
            }
            return;
        }
        beatTimer += deltaTime;
        if (beatTimer > 0.2f)
        {
            controller.Boom(playerThatDied);
            beatTimer -= 0.2f;
        }
    }
}
