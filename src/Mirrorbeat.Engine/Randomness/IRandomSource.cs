namespace Mirrorbeat.Engine.Randomness;

/// <summary>A stream of uniformly distributed 32-bit values.</summary>
public interface IRandomSource
{
    uint NextUInt();
}
