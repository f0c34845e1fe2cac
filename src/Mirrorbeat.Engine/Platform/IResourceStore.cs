namespace Mirrorbeat.Engine.Platform;

/// <summary>Resources shipped with the game, by path and type.</summary>
public interface IResourceStore
{
    /// <summary>The resource stored under <paramref name="path"/> if it is a <typeparamref name="T"/>; otherwise none.</summary>
    T? Load<T>(string path)
        where T : class;
}

/// <summary>Resources held in memory: what tests and headless runs give the game (empty unless something is added).</summary>
public sealed class MemoryResourceStore : IResourceStore
{
    private readonly Dictionary<string, object> resources = new(StringComparer.Ordinal);

    /// <summary>Stores (or replaces) the resource under <paramref name="path"/>.</summary>
    public void Add(string path, object resource) => resources[path] = resource ?? throw new ArgumentNullException(nameof(resource));

    public T? Load<T>(string path)
        where T : class =>
        path is not null && resources.TryGetValue(path, out object? resource) ? resource as T : null;
}
