using System.Numerics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game.Lanes;

/// <summary>The component at the root of every structure template.</summary>
public sealed class Ground : Component
{
    public StructureType structureType;

    /// <summary>The template id this copy was laid from (-1 for a copy the lane did not lay), so a culled copy can be laid again.</summary>
    public int structureId = -1;

    /// <summary>The piece this one is re-attached behind when a background mover recycles it.</summary>
    public Ground? groundPieceToConnectToOnRespawn;

    /// <summary>Where the next piece of a chain starts.</summary>
    public Transform? nextGroundSpawnPosition;

    /// <summary>
    /// The spike groups of this structure, one entry per group that a single jump clears: x is the
    /// centre of its first spike and y the centre of its last, in the structure's own x. Written by
    /// the template; read by the look-ahead policy so it never has to search the scene.
    /// </summary>
    public Vector2[] spikeGroups = Array.Empty<Vector2>();
}
