using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Statics;

namespace ZOQ;

/// <summary>
/// Where a game loads its item definitions from the resource store. The base loads nothing: a game
/// fills in <see cref="LoadDatabase"/>, which runs once, when the instance is made on first use.
/// </summary>
public class ItemDatabase
{
    private static ItemDatabase? instance;

    protected ItemDatabase()
    {
        LoadDatabase();
    }

    /// <summary>The single database, made (and loaded) on the first read.</summary>
    public static ItemDatabase Instance => instance ??= new ItemDatabase();

    protected virtual void LoadDatabase()
    {
    }

    /// <summary>
    /// The resource of type <typeparamref name="T"/> stored under <paramref name="fileName"/> in the
    /// engine's resource store (the game's embedded files, see <see cref="EmbeddedResourceStore"/>),
    /// or null when there is none.
    /// </summary>
    protected T? LoadResource<T>(string fileName)
        where T : class
    {
        var resource = PlatformServices.Resources.Load<T>(fileName);
        if (resource is null)
        {
            Log.Warning($"Item database: no resource '{fileName}' of type {typeof(T).Name}.");
        }
        return resource;
    }

    /// <summary>Forgets the instance, as a fresh process has it.</summary>
    // A fresh process has none made yet; a host that runs several games in one process forgets it.
    static ItemDatabase() => ClassState.Register(typeof(ItemDatabase), () => instance = null, nameof(instance));
}
