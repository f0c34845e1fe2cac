namespace Mirrorbeat.Engine.Scenes;

/// <summary>A registered scene: its name and its place in the build order.</summary>
public readonly record struct Scene(string Name, int BuildIndex)
{
    public bool IsValid => BuildIndex >= 0;
}
