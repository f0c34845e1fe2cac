using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Lanes;

namespace Mirrorbeat.Game.Play;

/// <summary>An expanding, half-transparent burst; dead once its size passes <c>deathScaleValue</c>.</summary>
public sealed class Boom : PoolableObject
{
    public SpriteRenderer boomRenderer = null!;
    public float speed;
    public float scale;
    public bool isAlive = true;
    private float deathScaleValue = 80;

    /// <summary>Prepares a chart burst.</summary>
    public void SetupInGameBoom(Color boomColor, float boomSpeed, float deathScale) => Setup(boomColor, boomSpeed, deathScale);

    /// <summary>Prepares a burst of the death sequence (the same set-up as a chart burst).</summary>
    public void SetupDeathBoom(Color boomColor, float boomSpeed, float deathScale) => Setup(boomColor, boomSpeed, deathScale);

    protected override void Update()
    {
        scale += Time.DeltaTime * speed;
        var z = Transform.LocalScale.Z;
        Transform.LocalScale = new System.Numerics.Vector3(scale, scale, z);
        if (scale > deathScaleValue)
        {
            isAlive = false;
        }
    }

    private void Setup(Color boomColor, float boomSpeed, float deathScale)
    {
        boomRenderer.Color = boomColor;
        speed = boomSpeed;
        scale = 0;
        deathScaleValue = deathScale;
        isAlive = true;
    }
}
