using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Timing;
using ZOQ;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// One fading copy of the runner's pose. Over its 0.4 seconds it shrinks, fades, sinks and drifts
/// forward faster as it ages, then asks its lane to hand it back. It freezes after a death.
/// </summary>
public sealed class PlayerTrail : PoolableObject
{
    /// <summary>Alpha of a fresh copy.</summary>
    public const float FreshAlpha = 0.55f;

    public Level levelTrailIsAttachedTo = null!;
    public SpriteRenderer playerTrailSpriteRenderer = null!;
    public float life;
    public Color resetColor = new(1, 1, 1, 1);
    public Vector3 resetScale = new(0.8f, 0.8f, 1);

    public override void ReturnToPool()
    {
        life = 1;
        base.ReturnToPool();
        Transform.LocalScale = resetScale;
        playerTrailSpriteRenderer.Color = resetColor;
    }

    protected override void Awake()
    {
        life = 1;
        resetColor.a = FreshAlpha;
    }

    protected override void Update()
    {
        if (Player.DidPlayerHitASpike || life <= 0 || GameObjectMovement.TimeStandsStill)
        {
            return;
        }
        life -= 2.5f * Time.DeltaTime;
        var p = Transform.LocalPosition;
        if (life <= 0.25f)
        {
            p.X += 0.35f * (1 - life);
        }
        else if (life <= 0.5f)
        {
            p.X += 0.3f * (1 - life);
        }
        else if (life <= 0.75f)
        {
            p.X += 0.2f * (1 - life);
        }
        p.Y -= 1.5f * Time.DeltaTime;
        Transform.LocalPosition = p;
        playerTrailSpriteRenderer.Color = new Color(1, 1, 1, life * FreshAlpha);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(life * 0.8f, life * 0.8f, s.Z);
        // The newest copy marks the runner's last physics step, which the runner, drawn a little
        // behind it, has not reached on screen yet: it is drawn with the runner until the next one.
        var runner = levelTrailIsAttachedTo.player;
        if (runner is not null && ReferenceEquals(runner.lastTrail, SceneObject))
        {
            Transform.CopyDrawOffset(runner.Transform);
        }
        if (life <= 0)
        {
            levelTrailIsAttachedTo.SetupGameObjectForRemoval(this);
        }
    }
}
