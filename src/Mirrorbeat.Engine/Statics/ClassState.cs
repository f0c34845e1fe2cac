namespace Mirrorbeat.Engine.Statics;

/// <summary>
/// The one list of how class-level (static) state goes back to what a fresh process has. Each
/// class declares its reset beside its fields, from its static constructor, naming the fields the
/// reset covers:
/// <code>static Level() => ClassState.Register(typeof(Level), () => lookAhead = 8, nameof(lookAhead));</code>
/// The engine's reset and the game's, the test rigs and the benchmarks all go through here, so a
/// field added with its registration is reset everywhere at once. A class whose static constructor has
/// not run yet is not listed, and needs no reset: its fields still hold their first values.
/// Fields that live for the whole process on purpose carry <see cref="ProcessWideAttribute"/>.
/// </summary>
public static class ClassState
{
    private static readonly object gate = new();
    [ProcessWide("the registry itself: what it lists is reset, never the list")]
    private static readonly List<Registration> registrations = new();

    /// <summary>
    /// Declares the reset of <paramref name="owner"/>'s <paramref name="fields"/> (their names, as
    /// <c>nameof</c> gives them; an auto-property by its own name).
    /// </summary>
    public static void Register(Type owner, Action reset, params string[] fields)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate)
        {
            registrations.Add(new Registration(owner, reset, fields));
        }
    }

    /// <summary>Runs every registered reset, in the order they were registered.</summary>
    public static void ResetAll() => ResetWhere(_ => true);

    /// <summary>
    /// Runs the registered resets of the classes <paramref name="owner"/> picks, in the order they
    /// were registered: the engine resets its own (a host then seeds and installs what it needs),
    /// and the game its own on top, without undoing what the host set in between.
    /// </summary>
    public static void ResetWhere(Predicate<Type> owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Registration[] all;
        lock (gate)
        {
            all = registrations.ToArray();
        }
        foreach (var registration in all)
        {
            if (owner(registration.Owner))
            {
                registration.Reset();
            }
        }
    }

    /// <summary>True for a class of the engine (this assembly).</summary>
    public static bool IsEngines(Type owner) => owner.Assembly == typeof(ClassState).Assembly;

    /// <summary>True when a registered reset of <paramref name="owner"/> names <paramref name="field"/>.</summary>
    public static bool Covers(Type owner, string field)
    {
        lock (gate)
        {
            foreach (var registration in registrations)
            {
                if (registration.Owner == owner && Array.IndexOf(registration.Fields, field) >= 0)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Every registration so far: which class, which fields (for the check that the names are real).</summary>
    public static IReadOnlyList<(Type Owner, IReadOnlyList<string> Fields)> Listed()
    {
        lock (gate)
        {
            return registrations.Select(r => (r.Owner, (IReadOnlyList<string>)r.Fields)).ToArray();
        }
    }

    private sealed record Registration(Type Owner, Action Reset, string[] Fields);
}
