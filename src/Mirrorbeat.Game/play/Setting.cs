using System.Globalization;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// One of the player's settings: what is stored under its preference key, and what a command-line
/// flag put in force for this run only (which wins while it is there, and goes as soon as the
/// player changes the setting). Every setting is stored as a whole number, so a replay's own
/// preferences can be written without knowing each setting's type.
/// </summary>
public abstract class Setting
{
    protected Setting(string key, string caption, string flag, string? flagValue, string flagHelp)
    {
        Key = key;
        Caption = caption;
        Flag = flag;
        FlagValue = flagValue;
        FlagHelp = flagHelp;
    }

    /// <summary>The preference key the setting is stored under.</summary>
    public string Key { get; }

    /// <summary>The setting's name on the settings card ("Reduce motion").</summary>
    public string Caption { get; }

    /// <summary>The command-line flag that sets it for one run ("--reduce-motion").</summary>
    public string Flag { get; }

    /// <summary>What the flag takes, as the usage names it ("MS"); null for a flag that only switches the setting on.</summary>
    public string? FlagValue { get; }

    /// <summary>The flag's line in the usage text.</summary>
    public string FlagHelp { get; }

    /// <summary>The value in force, in its stored form.</summary>
    public abstract int StoredForm { get; }

    /// <summary>The value this run's flag gave, in its stored form, or null when the stored one is in force.</summary>
    public abstract int? ForRunStoredForm { get; set; }

    /// <summary>Reads the stored value; one that makes no sense is reported once, repaired in the store and read as the nearest that does.</summary>
    public abstract void Load();

    /// <summary>Back to the default, with no value for this run.</summary>
    public abstract void Reset();

    /// <summary>
    /// Reads a flag's value: true with the stored form when <paramref name="text"/> is one this
    /// setting takes (a switch takes the empty text), else false with the one-line reason.
    /// </summary>
    public abstract bool TryParseFlag(string text, out int storedForm, out string? problem);
}

/// <summary>A setting of type <typeparamref name="T"/>: a switch (bool) or a number kept within its range (int).</summary>
public sealed class Setting<T> : Setting
    where T : struct, IEquatable<T>
{
    private readonly Func<T, T> clamp;
    private readonly Func<T, int> toStored;
    private readonly Func<int, T> fromStored;
    private readonly Func<T, T, string>? whyRepaired;
    private T stored;
    private T? forRun;

    internal Setting(string key, T defaultValue, Func<T, T> clamp, Func<T, int> toStored, Func<int, T> fromStored,
        Func<T, T, string>? whyRepaired, string caption, string flag, string? flagValue, string flagHelp)
        : base(key, caption, flag, flagValue, flagHelp)
    {
        Default = defaultValue;
        this.clamp = clamp;
        this.toStored = toStored;
        this.fromStored = fromStored;
        this.whyRepaired = whyRepaired;
        stored = defaultValue;
    }

    /// <summary>The value when nothing is stored.</summary>
    public T Default { get; }

    /// <summary>The value in force: this run's, else the stored one.</summary>
    public T Value => forRun ?? stored;

    /// <summary>The value for this run only (kept within range), or null to use the stored one.</summary>
    public T? ForRun
    {
        get => forRun;
        set => forRun = value is { } v ? clamp(v) : null;
    }

    public override int StoredForm => toStored(Value);

    public override int? ForRunStoredForm
    {
        get => forRun is { } v ? toStored(v) : null;
        set => ForRun = value is { } v ? fromStored(v) : null;
    }

    /// <summary>Stores <paramref name="value"/> (kept within range) and uses it from now on, this run's flag or not.</summary>
    public void Set(T value)
    {
        stored = clamp(value);
        forRun = null;
        PlayerPrefs.SetInt(Key, toStored(stored));
    }

    public override void Load()
    {
        T read = fromStored(PlayerPrefs.GetInt(Key, toStored(Default)));
        T kept = clamp(read);
        if (!kept.Equals(read))
        {
            Log.Warning(whyRepaired?.Invoke(read, kept) ?? $"The stored \"{Key}\" is out of range; it is repaired");
            PlayerPrefs.SetInt(Key, toStored(kept));
        }
        stored = kept;
    }

    public override void Reset()
    {
        stored = Default;
        forRun = null;
    }

    public override bool TryParseFlag(string text, out int storedForm, out string? problem)
    {
        storedForm = 0;
        if (typeof(T) == typeof(bool))
        {
            storedForm = 1;
            problem = null;
            return true;
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number)
            || fromStored(number) is var v && !clamp(v).Equals(v))
        {
            problem = $"{Flag} needs {FlagValueMeaning}, not '{text}'";
            return false;
        }
        storedForm = number;
        problem = null;
        return true;
    }

    /// <summary>What a number flag takes, said in its error line ("whole milliseconds from -250 to 250").</summary>
    public string FlagValueMeaning { get; init; } = "a whole number";
}

/// <summary>The two kinds of setting there are.</summary>
public static class Settings
{
    /// <summary>An on/off setting, stored as 1 or 0 (anything but 1 reads as off), off by default.</summary>
    public static Setting<bool> Switch(string key, string caption, string flag, string flagHelp) =>
        new(key, false, on => on, on => on ? 1 : 0, stored => stored == 1, null, caption, flag, null, flagHelp);

    /// <summary>A whole number within <paramref name="min"/>..<paramref name="max"/> (0 by default), in <paramref name="unit"/>.</summary>
    public static Setting<int> Number(string key, int min, int max, string unit, string caption, string flag, string flagValue, string flagHelp) =>
        new(key, 0, n => Math.Clamp(n, min, max), n => n, n => n,
            (read, kept) => string.Create(CultureInfo.InvariantCulture,
                $"The stored \"{key}\" is {read} {unit}, outside {min}..{max}; it is taken as {kept} {unit}"),
            caption, flag, flagValue, flagHelp)
        {
            FlagValueMeaning = string.Create(CultureInfo.InvariantCulture, $"whole {UnitName(unit)} from {min} to {max}"),
        };

    private static string UnitName(string unit) => unit == "ms" ? "milliseconds" : unit;
}

/// <summary>Values for this run only, by setting (in stored form: 1 for a switch turned on), as a command line gives them.</summary>
public sealed class RunSettings
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    /// <summary>The value given for <paramref name="setting"/>, in stored form; setting null takes it away.</summary>
    public int? this[Setting setting]
    {
        get => Get(setting);
        set
        {
            if (value is { } v)
            {
                values[setting.Key] = v;
            }
            else
            {
                values.Remove(setting.Key);
            }
        }
    }

    /// <summary>The value given for <paramref name="setting"/>, or null when none was.</summary>
    public int? Get(Setting setting) => values.TryGetValue(setting.Key, out int v) ? v : null;

    /// <summary>True when the switch <paramref name="setting"/> was turned on for this run.</summary>
    public bool IsOn(Setting<bool> setting) => Get(setting) == 1;

    /// <summary>Turns the switch on for this run, or gives it back to what is stored.</summary>
    public void SetOn(Setting<bool> setting, bool on) => this[setting] = on ? 1 : null;

    /// <summary>Puts every value given here in force for this run (the settings without one use what is stored).</summary>
    public void Apply()
    {
        foreach (var setting in GameSettings.All)
        {
            setting.ForRunStoredForm = Get(setting);
        }
    }
}
