namespace Mirrorbeat.Game.Lanes;

/// <summary>The kinds of wall structure; carried by each structure's <see cref="Ground"/>.</summary>
public enum StructureType
{
    LongWall = 0,
    MediumWall = 1,
    MediumWallWithOneSpike = 2,
    MediumWallsWithTwoSpikes = 3,
    LongWallWithThreeSpikes = 4,
}
