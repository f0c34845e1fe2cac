using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.InputSystem;

/// <summary>
/// The names controls have in every file the game writes and reads: input scripts, replays and the
/// stored bindings. A name is written as the control is called ("Jump", "FrameRate") and read in
/// any case ("jump" too): a hand-written script and a replay follow one rule, and nothing that was
/// ever written stops being read.
/// </summary>
public static class ControlNames
{
    [ProcessWide("the one table of control names, made once")]
    private static readonly string[] Names = Build();

    /// <summary>Every control's name, in the order of <see cref="Control"/>.</summary>
    public static IReadOnlyList<string> All => Names;

    /// <summary>The name written for <paramref name="control"/>.</summary>
    public static string Of(Control control) => Names[(int)control];

    /// <summary>The control <paramref name="word"/> names, in any case; false for anything else (numbers and <see cref="Control.Count"/> included).</summary>
    public static bool TryRead(string word, out Control control)
    {
        for (int c = 0; c < Names.Length; c++)
        {
            if (string.Equals(word, Names[c], StringComparison.OrdinalIgnoreCase))
            {
                control = (Control)c;
                return true;
            }
        }
        control = default;
        return false;
    }

    private static string[] Build()
    {
        var names = new string[(int)Control.Count];
        for (int c = 0; c < names.Length; c++)
        {
            names[c] = ((Control)c).ToString();
        }
        return names;
    }
}
