using Mirrorbeat.Engine.Scenes;

namespace ZOQ;

/// <summary>
/// A piece of an endless row: the piece it is chained behind, and where the next piece of its chain
/// starts. A <see cref="GameObjectMovement"/> that reaches the left side re-attaches its piece
/// there, so the mover needs nothing of what a game's pieces are besides.
/// </summary>
public class ChainedPiece : Component
{
    /// <summary>The piece this one is re-attached behind when a background mover recycles it.</summary>
    public ChainedPiece? groundPieceToConnectToOnRespawn;

    /// <summary>Where the next piece of a chain starts.</summary>
    public Transform? nextGroundSpawnPosition;
}
