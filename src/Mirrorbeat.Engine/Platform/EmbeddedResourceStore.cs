using System.Reflection;
using System.Text;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// The resources built into an assembly (the game's), by path. A project embeds its files with
/// their path as the name, so "items/swords.json" is the file resources/items/swords.json:
/// <code>&lt;EmbeddedResource Include="resources/**/*" LogicalName="%(RecursiveDir)%(Filename)%(Extension)" /&gt;</code>
/// A file embedded without a name of its own is found too, under the name the build gives it: its
/// folder path with dots after the root namespace. Paths are exact (case included) and both
/// slashes separate folders. Text comes back as a string (UTF-8, without a byte-order mark), anything else as its bytes; a
/// missing resource or another type is none.
/// </summary>
public sealed class EmbeddedResourceStore : IResourceStore
{
    private readonly Assembly assembly;
    private readonly string rootNamespace;

    // Path with forward slashes -> the manifest name. Built once: the names never change.
    private readonly Dictionary<string, string> names = new(StringComparer.Ordinal);

    /// <param name="rootNamespace">The project's root namespace, which prefixes the names the build makes up; the assembly's name unless given.</param>
    public EmbeddedResourceStore(Assembly assembly, string? rootNamespace = null)
    {
        this.assembly = assembly ?? throw new ArgumentNullException(nameof(assembly));
        this.rootNamespace = rootNamespace ?? assembly.GetName().Name ?? "";
        foreach (string name in assembly.GetManifestResourceNames())
        {
            names[name.Replace('\\', '/')] = name;
        }
    }

    /// <summary>Every path a resource can be loaded by, as the assembly names them.</summary>
    public IEnumerable<string> Paths => names.Keys;

    public T? Load<T>(string path)
        where T : class
    {
        if (string.IsNullOrEmpty(path) || typeof(T) != typeof(string) && typeof(T) != typeof(byte[]))
        {
            return null;
        }
        if (Find(path) is not { } name)
        {
            return null;
        }
        byte[] bytes;
        try
        {
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream is null)
            {
                return null;
            }
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            bytes = memory.ToArray();
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or FileLoadException)
        {
            Log.Warning($"The resource '{path}' could not be read: {e.Message}");
            return null;
        }
        if (typeof(T) != typeof(string))
        {
            return (T)(object)bytes;
        }
        // Editors that mark UTF-8 files with a byte-order mark would otherwise hand every reader a
        // stray first character that a JSON or CSV reader trips over.
        var text = bytes.AsSpan();
        if (text.StartsWith(Encoding.UTF8.Preamble))
        {
            text = text[Encoding.UTF8.Preamble.Length..];
        }
        return (T)(object)Encoding.UTF8.GetString(text);
    }

    private string? Find(string path)
    {
        string slashed = path.Replace('\\', '/');
        if (names.TryGetValue(slashed, out string? name))
        {
            return name;
        }
        // The build's own name: "Root.Namespace.items.swords.json". Only the whole name matches,
        // so "swords.json" never finds the file of another folder.
        string dotted = rootNamespace.Length == 0 ? slashed.Replace('/', '.') : rootNamespace + "." + slashed.Replace('/', '.');
        return names.TryGetValue(dotted, out name) ? name : null;
    }
}
