using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Tests;

/// <summary>
/// Class-level state of the game and of the engine has one reset, declared beside each static
/// field. These checks read the two assemblies by reflection, so a static added without its reset
/// (or without saying that it lives for the process on purpose) fails here, not as a leftover in
/// some later test.
/// </summary>
public sealed class ClassStateTests
{
    private static readonly Assembly GameAssembly = typeof(GameEntry).Assembly;

    public ClassStateTests() => GameTestState.Reset();

    private static readonly Assembly EngineAssembly = typeof(ClassState).Assembly;

    /// <summary>The assemblies whose class-level state the one registry resets: the game's and the engine's.</summary>
    public static TheoryData<string> Assemblies => new() { "game", "engine" };

    private static Assembly Named(string which) => which == "engine" ? EngineAssembly : GameAssembly;

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_mutable_static_field_is_reset_by_the_registry_or_marked_process_wide(string which)
    {
        var unaccounted = MutableStatics(Named(which))
            .Where(f => !ClassState.Covers(f.DeclaringType!, NameOf(f)) && !IsMarkedProcessWide(f))
            .Select(Describe)
            .ToList();

        Assert.True(unaccounted.Count == 0, "Class-level fields with no reset and no [ProcessWide] reason:\n" + string.Join("\n", unaccounted));
    }

    [Fact]
    public void Every_registered_name_is_a_static_field_of_its_class_and_nothing_is_both_reset_and_process_wide()
    {
        RunEveryClassConstructor(GameAssembly);
        RunEveryClassConstructor(EngineAssembly);
        foreach (var (owner, fields) in ClassState.Listed().Where(r => r.Owner.Assembly == GameAssembly || r.Owner.Assembly == EngineAssembly))
        {
            foreach (string name in fields)
            {
                var field = StaticFields(owner).SingleOrDefault(f => NameOf(f) == name);
                Assert.True(field is not null, $"{owner.Name} registers a reset for \"{name}\", which is no static field of it");
                Assert.False(IsMarkedProcessWide(field!), $"{owner.Name}.{name} is registered and marked process-wide");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void The_reset_puts_every_registered_field_back_as_a_fresh_process_has_it_however_it_was_left(string which)
    {
        var fresh = FreshProcessValues(which);
        var registered = MutableStatics(Named(which)).Where(f => ClassState.Covers(f.DeclaringType!, NameOf(f))).ToList();
        Assert.NotEmpty(registered);
        try
        {
            foreach (var field in registered)
            {
                Dirty(field, null, depth: 1);
            }

            if (which == "engine")
            {
                // The engine's own resets, without the seed a test host gives its randomness on top.
                ClassState.ResetWhere(ClassState.IsEngines);
            }
            else
            {
                GameEntry.ResetClassState();
            }

            var wrong = registered
                .Select(f => (Name: Describe(f), Fresh: fresh[Describe(f)], Now: Snapshot(f.GetValue(null), depth: 2)))
                .Where(v => v.Fresh != v.Now)
                .Select(v => $"{v.Name}: {v.Now}, in a fresh process {v.Fresh}")
                .ToList();
            Assert.True(wrong.Count == 0, "Not put back by the reset:\n" + string.Join("\n", wrong));
        }
        finally
        {
            GameTestState.Reset();
        }
    }

    /// <summary>
    /// The values of every static field as a process that has just started has them: the game
    /// loaded once more, with its own engine, into a load context of its own.
    /// </summary>
    private static Dictionary<string, string> FreshProcessValues(string which)
    {
        var context = new FreshContext(Path.GetDirectoryName(GameAssembly.Location)!);
        try
        {
            var game = context.LoadFromAssemblyPath(GameAssembly.Location);
            var assembly = which == "engine" ? context.LoadFromAssemblyName(EngineAssembly.GetName()) : game;
            return MutableStatics(assembly).ToDictionary(Describe, f => Snapshot(f.GetValue(null), depth: 2));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Static fields whose value can change: not constant, and either assignable or a collection whose contents can.</summary>
    private static IEnumerable<FieldInfo> MutableStatics(Assembly assembly)
    {
        RunEveryClassConstructor(assembly);
        return assembly.GetTypes()
            .Where(t => !IsCompilerMade(t))
            .SelectMany(StaticFields)
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || IsCollection(f.FieldType)));
    }

    private static IEnumerable<FieldInfo> StaticFields(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);

    private static void RunEveryClassConstructor(Assembly assembly)
    {
        // Open generic types are skipped because a class constructor can run only for a type with
        // its arguments filled in. Running one that has already run does nothing.
        foreach (var type in assembly.GetTypes().Where(t => !t.ContainsGenericParameters && !IsCompilerMade(t)))
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        }
    }

    private static bool IsCompilerMade(Type type) =>
        type.Name.StartsWith('<') || type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false);

    /// <summary>
    /// The generic interface is checked as well because HashSet&lt;T&gt;, for one, implements
    /// ICollection&lt;T&gt; but not the non-generic ICollection.
    /// </summary>
    private static bool IsCollection(Type type) =>
        type.IsArray || typeof(ICollection).IsAssignableFrom(type)
        || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
        || type.IsGenericType && type.GetGenericTypeDefinition().FullName == typeof(Mirrorbeat.Engine.Scenes.SingleInstance<>).FullName; // compared by name: the fresh copy has its own engine

    /// <summary>The name a registration uses: the field's, or for an auto-property's hidden field the property's.</summary>
    private static string NameOf(FieldInfo field)
    {
        string name = field.Name;
        // The hidden field "<Score>k__BackingField" gives "Score", the text between the angle
        // brackets.
        return name.StartsWith('<') ? name[1..name.IndexOf('>')] : name;
    }

    private static bool IsMarkedProcessWide(FieldInfo field)
    {
        if (field.IsDefined(typeof(ProcessWideAttribute)))
        {
            return true;
        }
        // On an auto-property the attribute normally sits on the property and not on its hidden
        // field, so the property of the same name is looked up too.
        var property = field.DeclaringType!.GetProperty(NameOf(field), BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return property is not null && property.IsDefined(typeof(ProcessWideAttribute));
    }

    private static string Describe(FieldInfo field) => field.DeclaringType!.FullName + "." + NameOf(field);

    /// <summary>A value as text, comparable across load contexts: scalars as themselves, collections by their contents' count, objects by their fields.</summary>
    private static string Snapshot(object? value, int depth)
    {
        // The order of the cases matters. An array is also an ICollection, so its own case comes
        // first and lists the elements; with no depth left it falls to the next case and gives
        // only type and count. A bool needs its own case because it is not IFormattable.
        switch (value)
        {
            case null:
                return "null";
            case string s:
                return '"' + s + '"';
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum:
                return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b:
                return b ? "true" : "false";
            case char c:
                return "'" + c + "'";
            case Array array when depth > 0:
                return "[" + string.Join(",", array.Cast<object?>().Select(e => Snapshot(e, depth - 1))) + "]";
            case ICollection collection:
                return value.GetType().Name + " of " + collection.Count;
        }
        var type = value.GetType();
        // The depth limit also ends the walk for objects that refer back to themselves.
        if (depth == 0)
        {
            return type.Name;
        }
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return type.Name + "{" + string.Join(",", fields.Select(f => f.Name + "=" + Snapshot(f.GetValue(value), depth - 1))) + "}";
    }

    /// <summary>Leaves a field (and, for an object it holds, the object's own fields) changed from whatever it held.</summary>
    private static void Dirty(FieldInfo field, object? target, int depth)
    {
        object? value = field.GetValue(target);
        // An assignable field is replaced whole where possible; only when that fails, or the field
        // is readonly, is the value it holds changed from inside.
        if (!field.IsInitOnly && TryChange(field.FieldType, value, out object? changed))
        {
            field.SetValue(target, changed);
            return;
        }
        switch (value)
        {
            case null:
                return;
            case Array array:
                // Changing the first element is enough, since Snapshot lists an array's elements.
                // An empty array stays as it is.
                if (array.Length > 0 && TryChange(array.GetType().GetElementType()!, array.GetValue(0), out object? element))
                {
                    array.SetValue(element, 0);
                }
                return;
        }
        // Covers lists and sets (Add), queues (Enqueue) and stacks (Push). One extra item shows in
        // the snapshot, which gives a collection's count.
        var add = new[] { "Add", "Enqueue", "Push" }
            .Select(name => value.GetType().GetMethods().FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 1))
            .FirstOrDefault(m => m is not null);
        if (add is not null)
        {
            add.Invoke(value, [Make(add.GetParameters()[0].ParameterType)]);
            return;
        }
        if (depth > 0)
        {
            // From the test's depth of 1 this reaches the fields of the held object, and the calls
            // made here with depth 0 go no further into objects.
            foreach (var inner in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                Dirty(inner, value, depth - 1);
            }
        }
    }

    private static bool TryChange(Type type, object? value, out object? changed)
    {
        // Tells by its result whether a different value was found: 3 becomes 10 and true becomes
        // false. The match is on the boxed value, so an enum does not count as an int and, like a
        // null string, ends in false.
        changed = value switch
        {
            int i => i + 7,
            float f => f + 7.5f,
            double d => d + 7.5,
            long l => l + 7,
            bool b => !b,
            string s => s + "~changed",
            _ => null,
        };
        if (changed is not null)
        {
            return true;
        }
        if (!type.IsValueType && !type.IsAbstract && type != typeof(string))
        {
            // A held object is swapped for null and a null for a new object, so the field differs
            // either way.
            changed = value is null ? Make(type) : null;
            return true;
        }
        return false;
    }

    private static object? Make(Type type) =>
        type.IsValueType ? Activator.CreateInstance(type)
        : type == typeof(string) ? "~made"
        : type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type) ? null // no handler to make up: an event left empty stays so
        : RuntimeHelpers.GetUninitializedObject(type);

    /// <summary>Loads our own assemblies afresh; the framework and libraries are shared with the tests.</summary>
    private sealed class FreshContext : AssemblyLoadContext
    {
        private readonly string folder;

        /// <summary>
        /// The context must be collectible, because Unload throws on one that is not.
        /// </summary>
        public FreshContext(string folder)
            : base("fresh game", isCollectible: true) => this.folder = folder;

        protected override Assembly? Load(AssemblyName name)
        {
            string path = Path.Combine(folder, name.Name + ".dll");
            // Returning null hands the request to the default context, which is how the framework
            // and libraries come to be shared.
            return name.Name!.StartsWith("Mirrorbeat.", StringComparison.Ordinal) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
