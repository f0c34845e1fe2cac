using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// A setting that is a line of text (the last track chosen): stored under its key with the other
/// preferences, read at each load, empty by default. It has no command-line flag and no place in
/// a replay's preferences, which hold whole numbers only: what it names is chosen on the title.
/// </summary>
public sealed class TextSetting
{
    /// <summary>Longest text kept: a path longer than any file system allows is not one.</summary>
    public const int MaxLength = 4096;

    private string value = "";

    public TextSetting(string key) => Key = key;

    /// <summary>The preference key the setting is stored under.</summary>
    public string Key { get; }

    /// <summary>The value in force; empty when nothing is stored.</summary>
    public string Value => value;

    /// <summary>Stores <paramref name="text"/> (empty removes the entry) and uses it from now on.</summary>
    public void Set(string text)
    {
        text ??= "";
        if (text.Length > MaxLength)
        {
            Log.Warning($"\"{Key}\" is not kept: {LogText.Shown(text)} is too long");
            return;
        }
        value = text;
        if (text.Length == 0)
        {
            PlayerPrefs.DeleteKey(Key);
        }
        else if (!PlayerPrefs.SetString(Key, text))
        {
            Log.Warning($"\"{Key}\" cannot store {LogText.Shown(text)}; it lasts until the game closes");
        }
    }

    /// <summary>Reads the stored value; one too long to be a path is removed with one warning.</summary>
    public void Load()
    {
        string read = PlayerPrefs.GetString(Key, "");
        if (read.Length > MaxLength)
        {
            Log.Warning($"The stored \"{Key}\" is {read.Length} characters long; it is removed");
            PlayerPrefs.DeleteKey(Key);
            read = "";
        }
        value = read;
    }

    /// <summary>Back to empty, as a fresh process has it.</summary>
    public void Reset() => value = "";
}
