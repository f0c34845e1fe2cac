namespace Mirrorbeat.Engine.Animation;

/// <summary>The values a property curve can drive. Positions, scales and the turn are local to the parent.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>The local turn about z in degrees (it replaces any other local turn).</summary>
    RotationZ,

    /// <summary>The alpha of the object's sprite renderer or interface graphic.</summary>
    Alpha,
}
