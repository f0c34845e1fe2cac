using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using ZOQ;

namespace Mirrorbeat.Game.Tests;

/// <summary>
/// The game's folders are its boundaries: one namespace per folder, and a folder uses only the
/// folders written down for it here. The toolkit's folders (toolkit/, by subject) all hold the ZOQ
/// namespace, so a folder is known by the file a type is declared in, not by its namespace alone.
/// </summary>
public sealed partial class FolderBoundaryTests
{
    /// <summary>Folder (below src/Mirrorbeat.Game) and the one namespace of its files.</summary>
    internal static readonly IReadOnlyDictionary<string, string> NamespaceOf = new Dictionary<string, string>
    {
        [""] = "Mirrorbeat.Game",
        ["audio"] = "Mirrorbeat.Game.Audio",
        ["content/audio"] = "Mirrorbeat.Game.Content.Audio",
        ["core"] = "Mirrorbeat.Game.Core",
        ["inputs"] = "Mirrorbeat.Game.Inputs",
        ["lanes"] = "Mirrorbeat.Game.Lanes",
        ["play"] = "Mirrorbeat.Game.Play",
        ["scenes"] = "Mirrorbeat.Game.Scenes",
        ["showcase"] = "Mirrorbeat.Game.Showcase",
        ["tracks"] = "Mirrorbeat.Game.Tracks",
        ["ui"] = "Mirrorbeat.Game.UI",
        ["toolkit/audio"] = Toolkit,
        ["toolkit/core"] = Toolkit,
        ["toolkit/input"] = Toolkit,
        ["toolkit/motion"] = Toolkit,
        ["toolkit/prefs"] = Toolkit,
        ["toolkit/services"] = Toolkit,
        ["toolkit/ui"] = Toolkit,
    };

    private const string Everything = "*";

    // Declared before the arrows, which read it as they are made.
    private static readonly string[] ToolkitFolders = ["toolkit/audio", "toolkit/core", "toolkit/input", "toolkit/motion", "toolkit/prefs", "toolkit/services", "toolkit/ui"];

    /// <summary>
    /// The arrows: which folders each folder may use (besides itself). The root (the entry point)
    /// and scenes/ (where the scenes are put together) may use everything; nothing else uses the
    /// root, and only the gallery's pages use scenes/. The toolkit uses no folder of the game. The
    /// lanes see the run only through their own ILaneRun, which the controller offers, so play/
    /// uses lanes/ and not the other way; a lane and the decorations it lays are one folder.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, string[]> MayUse = new Dictionary<string, string[]>
    {
        [""] = [Everything],
        ["scenes"] = [Everything],
        // The panel pages make their sound manager as the game's scenes do (SoundSetup) and outline
        // their scores the same way (ScoreOutline); nothing else of scenes/ should be needed here.
        // The tracks page lists the same entries the TRACKS card does (play/'s song listing).
        ["showcase"] = ["audio", "content/audio", "core", "inputs", "play", "scenes", "ui", .. ToolkitFolders],
        ["play"] = ["audio", "content/audio", "core", "lanes", "ui", "toolkit/audio", "toolkit/core", "toolkit/motion", "toolkit/prefs"],
        ["lanes"] = ["audio", "core", "toolkit/audio", "toolkit/core", "toolkit/motion"],
        ["ui"] = ["audio", "core", "toolkit/audio", "toolkit/prefs", "toolkit/ui"],
        // The autoplay policy reads the run: the controller's state and the lanes ahead.
        ["inputs"] = ["lanes", "play"],
        ["audio"] = ["content/audio", "core", "toolkit/audio", "toolkit/motion", "toolkit/prefs"],
        ["content/audio"] = ["core"],
        // The loader makes the track a run plays from what the analysis found; nothing of the run uses tracks/.
        ["tracks"] = ["play"],
        ["core"] = [],
        ["toolkit/audio"] = [],
        ["toolkit/core"] = [],
        ["toolkit/input"] = [],
        ["toolkit/motion"] = [],
        ["toolkit/prefs"] = [],
        ["toolkit/services"] = [],
        ["toolkit/ui"] = [],
    };


    private const string Toolkit = "ZOQ";

    private static readonly Assembly GameAssembly = typeof(GameEntry).Assembly;

    [Fact]
    public void Every_folder_has_one_namespace_and_is_in_the_arrow_table()
    {
        var wrong = new List<string>();
        foreach (var file in Sources.Value)
        {
            if (!NamespaceOf.TryGetValue(file.Folder, out string? expected))
            {
                wrong.Add($"{file.Path}: folder \"{file.Folder}\" is missing from {nameof(NamespaceOf)} and {nameof(MayUse)}");
            }
            else if (file.Namespace != expected)
            {
                wrong.Add($"{file.Path}: namespace {file.Namespace}, but the folder's is {expected}");
            }
        }
        wrong.AddRange(NamespaceOf.Keys.Where(f => !MayUse.ContainsKey(f)).Select(f => $"folder \"{f}\" has no entry in {nameof(MayUse)}"));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Every_game_type_is_declared_in_one_folder()
    {
        var unknown = GameTypes().Where(t => FolderOfType(t) is null).Select(t => t.FullName).ToList();
        Assert.True(unknown.Count == 0, "Game types with no source file found:\n" + string.Join("\n", unknown));

        var split = Sources.Value.SelectMany(f => f.Declared.Select(d => (Type: f.Namespace + "." + d, f.Folder)))
            .GroupBy(d => d.Type)
            .Where(g => g.Select(d => d.Folder).Distinct().Count() > 1)
            .Select(g => $"{g.Key}: declared in {string.Join(", ", g.Select(d => d.Folder).Distinct())}")
            .ToList();
        Assert.True(split.Count == 0, "Partial types spread over folders:\n" + string.Join("\n", split));
    }

    [Fact]
    public void No_folder_uses_a_folder_its_arrows_do_not_allow()
    {
        var offences = Uses()
            .Where(u => !Allowed(u.From, u.To))
            .Select(u => $"{u.Where} ({Shown(u.From)} -> {Shown(u.To)}): {u.What}")
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(offences.Count == 0, "Uses across a folder boundary with no arrow for them:\n" + string.Join("\n", offences));
    }

    /// <summary>
    /// Folders that use each other, found from what the code really uses (not from the arrows, which
    /// let the root and scenes/ use everything). None is by design: a pair that appears is a cycle
    /// that crept in, and fails here.
    /// </summary>
    private static readonly (string, string)[] KnownCycles = [];

    [Fact]
    public void No_folders_use_each_other_round_a_cycle_but_the_known_pairs()
    {
        var edges = Uses().Select(u => (u.From, u.To)).ToHashSet();
        var direct = edges.Where(e => string.CompareOrdinal(e.From, e.To) < 0 && edges.Contains((e.To, e.From))).Order().ToList();
        Assert.Equal(KnownCycles.Order(), direct);

        // A longer round (a uses b, b uses c, c uses a) counts too: two folders that reach each
        // other must be joined by the known pairs alone.
        var reach = edges.Select(e => e.From).Distinct().ToDictionary(f => f, f => Reachable(f, edges));
        var known = KnownCycles.SelectMany(p => new[] { (p.Item1, p.Item2), (p.Item2, p.Item1) }).ToHashSet();
        var joinedByKnown = reach.Keys.ToDictionary(f => f, f => Reachable(f, known));
        var crept = reach
            .SelectMany(a => a.Value.Where(b => string.CompareOrdinal(a.Key, b) < 0 && reach.TryGetValue(b, out var back) && back.Contains(a.Key)).Select(b => (a.Key, b)))
            .Where(p => !joinedByKnown[p.Key].Contains(p.b))
            .Select(p => $"{Shown(p.Key)} and {Shown(p.b)}")
            .ToList();
        Assert.True(crept.Count == 0, "Folders that reach each other round a cycle:\n" + string.Join("\n", crept));
    }

    private static HashSet<string> Reachable(string from, IReadOnlySet<(string From, string To)> edges)
    {
        var seen = new HashSet<string>();
        var next = new Queue<string>([from]);
        while (next.TryDequeue(out string? at))
        {
            foreach (var (_, to) in edges.Where(e => e.From == at))
            {
                if (seen.Add(to))
                {
                    next.Enqueue(to);
                }
            }
        }
        return seen;
    }

    /// <summary>
    /// The compiled side of the check sees a type named as a base, as a field and only inside a
    /// method body; the source side sees what compiles to no reference at all: a constant reached
    /// through a using, and a toolkit constant named with its class.
    /// </summary>
    [Fact]
    public void The_check_sees_bases_fields_bodies_and_constants_in_the_game_as_it_is()
    {
        var uses = Uses().ToList();
        Assert.Contains(uses, u => u.From == "play" && u.To == "lanes" && u.Where.EndsWith(".Boom", StringComparison.Ordinal) && u.What == "derives from Mirrorbeat.Game.Lanes.PoolableObject");
        Assert.Contains(uses, u => u.From == "lanes" && u.To == "toolkit/motion" && u.Where.EndsWith(".Ground", StringComparison.Ordinal) && u.What == "derives from ZOQ.ChainedPiece");
        Assert.Contains(uses, u => u.From == "play" && u.To == "lanes" && u.What == "field topPlayer is a Mirrorbeat.Game.Lanes.Player");
        Assert.Contains(uses, u => u.From == "lanes" && u.To == "toolkit/core" && u.Where.EndsWith(".ILaneRun", StringComparison.Ordinal) && u.What.EndsWith("uses ZOQ.UIManager", StringComparison.Ordinal));
        Assert.Contains(uses, u => u.From == "ui" && u.To == "core" && u.Where == "ui/MuteMark.cs" && u.What == "names Mirrorbeat.Game.Core");
        Assert.Contains(uses, u => u.From == "ui" && u.To == "toolkit/prefs" && u.Where == "ui/MenuLoadScript.cs" && u.What == "names ZOQ." + nameof(CommonKeysForPlayerPrefs));
    }

    /// <summary>A source file's text, and the folder it is found to use (null: none outside its own).</summary>
    public static TheoryData<string, string, string?> SourceCases => new()
    {
        { "lanes/Probe.cs", "using Mirrorbeat.Game.Scenes;\nnamespace Mirrorbeat.Game.Lanes;\nclass Probe { int l = Layers.TopLane; }", "scenes" },
        { "lanes/Probe.cs", "using static Mirrorbeat.Game.Scenes.GameSceneBuilder;\nnamespace Mirrorbeat.Game.Lanes;\nclass Probe { string n = SceneName; }", "scenes" },
        { "lanes/Probe.cs", "namespace Mirrorbeat.Game.Lanes;\nclass Probe { string n = Mirrorbeat.Game.Scenes.GameSceneBuilder.SceneName; }", "scenes" },
        { "core/Probe.cs", "using Mirrorbeat.Game;\nnamespace Mirrorbeat.Game.Core;\nclass Probe { object o = GameEntry.X; }", "" },
        { "lanes/Probe.cs", "namespace Mirrorbeat.Game.Lanes;\nclass Probe { }", null },
        { "toolkit/core/Probe.cs", "namespace ZOQ;\nclass Probe { string k = CommonKeysForPlayerPrefs.MUSIC_KEY; }", "toolkit/prefs" },
        { "toolkit/core/Probe.cs", "namespace ZOQ;\n// CommonKeysForPlayerPrefs.MUSIC_KEY, using Mirrorbeat.Game.Scenes;\n/* ExpandedPlayerPrefs.SetBool */ class Probe { }", null },
        { "toolkit/core/Probe.cs", "namespace ZOQ;\nclass Probe { string a = \"CommonKeysForPlayerPrefs.MUSIC_KEY\"; string b = @\"Mirrorbeat.Game.Scenes.\"\"x\"\"\"; char c = '\"'; }", null },
        { "toolkit/core/Probe.cs", "namespace ZOQ;\nclass Probe { int n = other.CommonKeysForPlayerPrefs.Length; }", null },
        { "toolkit/prefs/Probe.cs", "namespace ZOQ;\nclass Probe { string k = CommonKeysForPlayerPrefs.MUSIC_KEY; }", null },
    };

    [Theory]
    [MemberData(nameof(SourceCases))]
    public void The_source_check_finds_namespaces_and_toolkit_constants_named_in_code_only(string path, string text, string? expected)
    {
        var probe = ParseSource(path, text);
        var found = SourceUses([.. Sources.Value, probe]).Where(u => u.Where == path).Select(u => u.To).Distinct().ToList();
        Assert.Equal(expected is null ? [] : [expected], found);
    }

    [Theory]
    [InlineData("ui", "scenes", false)]
    [InlineData("lanes", "scenes", false)]
    [InlineData("play", "scenes", false)]
    [InlineData("toolkit/prefs", "play", false)]
    [InlineData("lanes", "", false)]
    [InlineData("core", "lanes", false)]
    [InlineData("ui", "", false)]
    [InlineData("lanes", "play", false)]
    [InlineData("play", "lanes", true)]
    [InlineData("showcase", "scenes", true)]
    [InlineData("scenes", "ui", true)]
    [InlineData("", "scenes", true)]
    [InlineData("content/audio", "content/audio", true)]
    public void The_arrows_keep_the_composition_root_to_itself(string from, string to, bool allowed) =>
        Assert.Equal(allowed, Allowed(from, to));

    private static bool Allowed(string from, string to) =>
        from == to || MayUse.TryGetValue(from, out var targets) && (targets.Contains(Everything) || targets.Contains(to));

    private static string Shown(string folder) => folder.Length == 0 ? "(root)" : folder;

    /// <summary>One use of another folder: from where, to which folder, and what was used.</summary>
    internal readonly record struct Use(string From, string To, string Where, string What);

    internal static IEnumerable<Use> Uses() => CompiledUses().Concat(SourceUses());

    // --- The compiled game: every type a type's signatures, attributes and method bodies name. ---

    private static IEnumerable<Use> CompiledUses()
    {
        foreach (var type in GameTypes())
        {
            string? from = FolderOfType(type);
            if (from is null)
            {
                continue;
            }
            foreach (var (used, how) in NamedBy(type))
            {
                string? to = FolderOfType(used);
                if (to is not null && to != from)
                {
                    yield return new Use(from, to, FileOfType(type) + " " + Outermost(type).FullName, $"{how} {Outermost(used).FullName}");
                }
            }
        }
    }

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<(Type Used, string How)> NamedBy(Type type)
    {
        var found = new List<(Type, string)>();
        void Add(Type? t, string how)
        {
            foreach (var inner in Expand(t))
            {
                found.Add((inner, how));
            }
        }

        Add(type.BaseType, "derives from");
        foreach (var i in type.GetInterfaces())
        {
            Add(i, "implements");
        }
        foreach (var a in type.GetCustomAttributesData())
        {
            Add(a.AttributeType, "is marked");
        }
        foreach (var field in type.GetFields(Declared))
        {
            Add(field.FieldType, $"field {field.Name} is a");
            foreach (var a in field.GetCustomAttributesData())
            {
                Add(a.AttributeType, $"field {field.Name} is marked");
            }
        }
        foreach (var property in type.GetProperties(Declared))
        {
            Add(property.PropertyType, $"property {property.Name} is a");
        }
        foreach (var e in type.GetEvents(Declared))
        {
            Add(e.EventHandlerType, $"event {e.Name} is a");
        }
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo info)
            {
                Add(info.ReturnType, $"{method.Name} returns");
                foreach (var g in info.IsGenericMethodDefinition ? info.GetGenericArguments() : [])
                {
                    foreach (var c in g.GetGenericParameterConstraints())
                    {
                        Add(c, $"{method.Name} constrains to");
                    }
                }
            }
            foreach (var p in method.GetParameters())
            {
                Add(p.ParameterType, $"{method.Name} takes");
            }
            var body = method.GetMethodBody();
            if (body is null)
            {
                continue;
            }
            foreach (var local in body.LocalVariables)
            {
                Add(local.LocalType, $"{method.Name} keeps a");
            }
            foreach (var used in TypesInBody(method, body))
            {
                Add(used, $"{method.Name} uses");
            }
        }
        return found;
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types, fields' and methods' owners and signatures that a method's IL names through tokens.</summary>
    private static IEnumerable<Type> TypesInBody(MethodBase method, MethodBody body)
    {
        byte[] il = body.GetILAsByteArray() ?? [];
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineType:
                case OperandType.InlineTok:
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                    var member = module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    switch (member)
                    {
                        case Type t:
                            yield return t;
                            break;
                        case FieldInfo f:
                            yield return f.DeclaringType!;
                            yield return f.FieldType;
                            break;
                        case MethodBase m:
                            yield return m.DeclaringType!;
                            if (m is MethodInfo mi)
                            {
                                yield return mi.ReturnType;
                                foreach (var g in mi.IsGenericMethod ? mi.GetGenericArguments() : [])
                                {
                                    yield return g;
                                }
                            }
                            foreach (var p in m.GetParameters())
                            {
                                yield return p.ParameterType;
                            }
                            break;
                    }
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                default:
                    at += OperandSize(op.OperandType);
                    break;
            }
        }
    }

    private static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    /// <summary>A type and the types inside it: element types of arrays, by-refs and pointers, and generic arguments.</summary>
    private static IEnumerable<Type> Expand(Type? type)
    {
        if (type is null || type.IsGenericParameter)
        {
            yield break;
        }
        if (type.HasElementType)
        {
            foreach (var inner in Expand(type.GetElementType()))
            {
                yield return inner;
            }
            yield break;
        }
        yield return type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        if (type.IsConstructedGenericType)
        {
            foreach (var inner in type.GetGenericArguments().SelectMany(Expand))
            {
                yield return inner;
            }
        }
    }

    private static IEnumerable<Type> GameTypes() =>
        GameAssembly.GetTypes().Where(t => IsGameNamespace(Outermost(t).Namespace) && !Outermost(t).Name.StartsWith('<'));

    private static bool IsGameNamespace(string? ns) =>
        ns is not null && (ns == Toolkit || ns == "Mirrorbeat.Game" || ns.StartsWith("Mirrorbeat.Game.", StringComparison.Ordinal));

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is not null)
        {
            type = type.DeclaringType;
        }
        return type;
    }

    private static string TypeKey(Type type)
    {
        var outer = Outermost(type);
        string name = outer.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        return outer.Namespace + "." + (tick < 0 ? name : name[..tick]);
    }

    private static string? FolderOfType(Type type) =>
        type.Assembly == GameAssembly && TypeFolders.Value.TryGetValue(TypeKey(type), out var place) ? place.Folder : null;

    private static string FileOfType(Type type) => TypeFolders.Value.TryGetValue(TypeKey(type), out var place) ? place.Path : "?";

    // --- The sources: where each type is declared, the usings, and the toolkit's constants named. ---

    private sealed record SourceFile(string Path, string Folder, string Namespace, string Code, IReadOnlyList<string> Declared);

    private static readonly Lazy<IReadOnlyList<SourceFile>> Sources = new(ReadSources);

    private static readonly Lazy<IReadOnlyDictionary<string, (string Folder, string Path)>> TypeFolders = new(() =>
        Sources.Value
            .SelectMany(f => f.Declared.Select(d => (Key: f.Namespace + "." + d, f.Folder, f.Path)))
            .GroupBy(d => d.Key)
            .ToDictionary(g => g.Key, g => (g.First().Folder, g.First().Path)));

    private static IReadOnlyList<SourceFile> ReadSources()
    {
        string root = Path.Combine(RepositoryRoot(), "src", "Mirrorbeat.Game");
        var files = new List<SourceFile>();
        foreach (string path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (!relative.StartsWith("bin/", StringComparison.Ordinal) && !relative.StartsWith("obj/", StringComparison.Ordinal))
            {
                files.Add(ParseSource(relative, File.ReadAllText(path)));
            }
        }
        return files;
    }

    private static SourceFile ParseSource(string relative, string text)
    {
        string code = WithoutCommentsAndStrings(text);
        string ns = NamespaceLine().Match(code) is { Success: true } m ? m.Groups[1].Value : "";
        string folder = relative.Contains('/') ? relative[..relative.LastIndexOf('/')] : "";
        // Top-level declarations only: nested types belong to the file of their outer type.
        var declared = TypeDeclaration().Matches(code).Concat(DelegateDeclaration().Matches(code))
            .Select(d => d.Groups[1].Value).Distinct().ToList();
        return new SourceFile(relative, folder, ns, code, declared);
    }

    private static IEnumerable<Use> SourceUses() => SourceUses(Sources.Value);

    private static IEnumerable<Use> SourceUses(IReadOnlyList<SourceFile> files)
    {
        // A toolkit type reached by name and a dot: how a constant or an enum value is named, which the compiled code keeps no trace of.
        var toolkitTypes = files.Where(f => f.Namespace == Toolkit)
            .SelectMany(f => f.Declared.Select(d => (Name: d, f.Folder)))
            .GroupBy(d => d.Name)
            .ToDictionary(g => g.Key, g => g.First().Folder);
        foreach (var file in files)
        {
            // Usings (static ones too) and qualified names: the longest folder namespace they start with.
            foreach (Match m in GameName().Matches(file.Code))
            {
                string name = m.Value;
                var folder = NamespaceOf
                    .Where(p => name == p.Value || name.StartsWith(p.Value + ".", StringComparison.Ordinal))
                    .MaxBy(p => p.Value.Length);
                if (folder.Value is not null && folder.Key != file.Folder)
                {
                    yield return new Use(file.Folder, folder.Key, file.Path, "names " + folder.Value);
                }
            }
            foreach (Match m in QualifiedName().Matches(file.Code))
            {
                if (toolkitTypes.TryGetValue(m.Groups[1].Value, out string? to) && to != file.Folder)
                {
                    yield return new Use(file.Folder, to, file.Path, "names ZOQ." + m.Groups[1].Value);
                }
            }
        }
    }

    /// <summary>Comments and string contents go, so a type named in a comment or a message is no use of it.</summary>
    private static string WithoutCommentsAndStrings(string code) =>
        CommentOrString().Replace(code, m => m.Value.StartsWith('/') ? " " : "\"\"");

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Mirrorbeat.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("No Mirrorbeat.slnx above " + AppContext.BaseDirectory + ": the boundary check reads the game's sources.");
    }

    [GeneratedRegex(@"^(?:(?:public|internal|file)\s+)*delegate\s+[\w<>\[\],.?\s]+?\s(\w+)\s*[<(]", RegexOptions.Multiline)]
    private static partial Regex DelegateDeclaration();

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"(?<![\w.])Mirrorbeat\.Game(?:\.\w+)*")]
    private static partial Regex GameName();

    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file|unsafe|ref)\s+)*(?:class|struct|enum|interface|record(?:\s+struct|\s+class)?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"(?<![\w.])([A-Z]\w*)\s*\.\s*[A-Za-z_]")]
    private static partial Regex QualifiedName();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", RegexOptions.Singleline)]
    private static partial Regex CommentOrString();
}
