using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using static Mirrorbeat.Engine.InputSystem.BindingNames;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Every line that tells the player which key to press, written from the bindings in force with
/// the names people read (<see cref="BindingNames"/>), so a control rebound on the controls card
/// is named right everywhere at once.
/// </summary>
public static class ControlHints
{
    /// <summary>The title's: "Hold Space, the left mouse button, a finger or pad A to jump - both runners jump together".</summary>
    public static string Title(ControlBindings table) => "Hold " + Or(List(table, Control.Jump), "the jump control") + " to jump - both runners jump together";

    /// <summary>The game-over card's: "Space, Enter or R: go again  (pad A, pad Start or pad Y)".</summary>
    public static string GoAgain(ControlBindings table)
    {
        string keys = FirstOfEach(table, Devices.Keys, Control.Jump, Control.Confirm, Control.Restart);
        string pads = FirstOfEach(table, Devices.Pad, Control.Jump, Control.Confirm, Control.Restart);
        string text = Or(keys, "RESTART") + ": go again";
        return pads.Length > 0 ? text + "  (" + pads + ")" : text;
    }

    /// <summary>The pause panel's: "P or Escape resumes  -  R restarts".</summary>
    public static string Pause(ControlBindings table) =>
        Or(List(table, Control.Pause, Devices.Keys), "RESUME") + " resumes  -  " + Or(List(table, Control.Restart, Devices.Keys), "RESTART") + " restarts";

    /// <summary>The quit card's: "Enter quits  -  Escape stays".</summary>
    public static string Quit(ControlBindings table) =>
        Or(FirstOfEach(table, Devices.Keys, Control.Confirm), "QUIT") + " quits  -  " + Or(FirstOfEach(table, Devices.Keys, Control.Back), "STAY") + " stays";

    /// <summary>What to tap along on the calibration card: "Space or pad A".</summary>
    public static string Tap(ControlBindings table) => Or(List(table, Control.Jump, Devices.Keys | Devices.Pad), "the jump control");

    /// <summary>The first binding of each control of those devices, each name once: "Space, Enter or R".</summary>
    private static string FirstOfEach(ControlBindings table, Devices devices, params Control[] controls)
    {
        var names = new List<string>();
        foreach (var control in controls)
        {
            foreach (var b in table.BindingsOf(control))
            {
                bool wanted = b.Device == InputDevice.Gamepad ? (devices & Devices.Pad) != 0 : b.Device == InputDevice.Key && (devices & Devices.Keys) != 0;
                if (wanted)
                {
                    string name = Of(b);
                    if (!names.Contains(name))
                    {
                        names.Add(name);
                    }
                    break;
                }
            }
        }
        return Join(names);
    }

    private static string Or(string names, string otherwise) => names.Length > 0 ? names : otherwise;
}

/// <summary>
/// Keeps a label's hint in step with the bindings: written when the label shows and again whenever
/// the table in force changes while it shows (a rebinding on the controls card).
/// </summary>
public sealed class ControlHint : Component
{
    public Text label = null!;
    public Func<ControlBindings, string> write = null!;

    private ControlBindings? writtenFor;

    /// <summary>Puts a hint on <paramref name="label"/> that <paramref name="write"/> writes from the bindings.</summary>
    public static ControlHint On(Text label, Func<ControlBindings, string> write)
    {
        var hint = label.SceneObject.AddComponent<ControlHint>();
        hint.label = label;
        hint.write = write;
        hint.Refresh();
        return hint;
    }

    /// <summary>Writes the hint for the bindings in force now.</summary>
    public void Refresh()
    {
        writtenFor = Input.Bindings;
        label.Value = write(writtenFor);
    }

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (!ReferenceEquals(writtenFor, Input.Bindings))
        {
            Refresh();
        }
    }
}
