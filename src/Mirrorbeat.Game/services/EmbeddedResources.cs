using System.Reflection;
using System.Text;

namespace ZOQ;

/// <summary>
/// Resources built into the game assembly, found by path ("items/weapons.json" is the embedded
/// file items/weapons.json). Text comes back as a string, anything else as its bytes; a missing
/// resource or another type is none.
/// </summary>
internal static class EmbeddedResources
{
    public static T? Load<T>(string path)
        where T : class
    {
        if (string.IsNullOrEmpty(path) || typeof(T) != typeof(string) && typeof(T) != typeof(byte[]))
        {
            return null;
        }
        var assembly = typeof(EmbeddedResources).Assembly;
        string? name = Find(assembly, path);
        if (name is null)
        {
            return null;
        }
        using var stream = assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        byte[] bytes = memory.ToArray();
        return typeof(T) == typeof(string) ? (T)(object)Encoding.UTF8.GetString(bytes) : (T)(object)bytes;
    }

    // The build names an embedded file by its folder path with dots, after the root namespace.
    private static string? Find(Assembly assembly, string path)
    {
        string dotted = "." + path.Replace('/', '.').Replace('\\', '.');
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (name.EndsWith(dotted, StringComparison.Ordinal) || name == path)
            {
                return name;
            }
        }
        return null;
    }
}
