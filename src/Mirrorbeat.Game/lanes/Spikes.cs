using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// Marks a spike object. It has no behaviour: what kills is the "Spikes" tag on the trigger
/// collider that a runner touches.
/// </summary>
public sealed class Spikes : Component
{
}
