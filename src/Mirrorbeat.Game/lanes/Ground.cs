using System.Numerics;
using ZOQ;

namespace Mirrorbeat.Game.Lanes;

/// <summary>The component at the root of every structure template; a piece of its lane's chain for the background movers.</summary>
public sealed class Ground : ChainedPiece
{
    public StructureType structureType;

    /// <summary>The template id this copy was laid from (-1 for a copy the lane did not lay), so a culled copy can be laid again.</summary>
    public int structureId = -1;

    /// <summary>
    /// The spike groups of this structure, one entry per group that a single jump clears: x is the
    /// centre of its first spike and y the centre of its last, in the structure's own x. Written by
    /// the template; read by the look-ahead policy so it never has to search the scene.
    /// </summary>
    public Vector2[] spikeGroups = Array.Empty<Vector2>();
}
