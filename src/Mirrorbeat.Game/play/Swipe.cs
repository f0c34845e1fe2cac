using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Lanes;

namespace Mirrorbeat.Game.Play;

/// <summary>A half-transparent streak that grows for a moment, holds, and is gone after four seconds.</summary>
public sealed class Swipe : PoolableObject
{
    public SpriteRenderer swipeRenderer = null!;
    public float speed;
    public float scale;
    public bool isAlive = true;
    private float lifeTime = 4;
    private Vector3 localScale = new(0.5f, 0.5f, 1);

    /// <summary>Prepares a streak; the angle is accepted but, as always, the streak keeps its own orientation.</summary>
    public void SetupSwipe(Color swipeColor, float swipeAngle, float swipeSpeed)
    {
        _ = swipeAngle;
        lifeTime = 4;
        swipeRenderer.Color = swipeColor;
        speed = swipeSpeed;
        scale = 0;
        isAlive = true;
    }

    public override void ReturnToPool()
    {
        base.ReturnToPool();
        lifeTime = 4;
        Transform.LocalScale = localScale;
    }

    protected override void Update()
    {
        if (scale < 550)
        {
            scale += Time.DeltaTime * speed;
        }
        lifeTime -= Time.DeltaTime;
        var z = Transform.LocalScale.Z;
        Transform.LocalScale = new Vector3(scale, scale, z);
        if (lifeTime <= 0)
        {
            isAlive = false;
        }
    }
}
