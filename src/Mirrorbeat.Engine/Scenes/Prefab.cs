namespace Mirrorbeat.Engine.Scenes;

/// <summary>
/// An object template: a named builder that makes a fresh object tree with its components.
/// <see cref="SceneObject.Instantiate(Prefab, Transform?)"/> runs it; creation hooks of the copy run
/// after the whole tree is built, so they see every field the builder set.
/// </summary>
public sealed class Prefab
{
    private readonly Func<SceneObject> build;

    public Prefab(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    internal SceneObject Build() => build();

    public override string ToString() => Name;
}
