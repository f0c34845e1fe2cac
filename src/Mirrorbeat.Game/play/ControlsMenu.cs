using System.Text;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// Rebinding on the controls card. Choosing a control listens for the next key or gamepad button
/// (Escape cancels); a key becomes the control's one key and a button its one gamepad button, and
/// the new table is in force and stored at once. A key or button another control already has is
/// refused with a line saying whose it is. RESET brings the game's own bindings back.
/// </summary>
public sealed class ControlsMenu : Component
{
    public ControlsView view = null!;

    private Control? choosing;

    /// <summary>The control waiting for its new key or button, if any.</summary>
    public Control? Choosing => choosing;

    /// <summary>Starts listening for <paramref name="control"/>'s new key or button.</summary>
    public void Choose(Control control)
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.MENU_OPTION_SELECTED, false, 0);
        choosing = control;
        Input.BeginCapture();
        view.Message.Value = "Press a key or gamepad button for " + BindingNames.ControlName(control) + "  (Escape cancels)";
    }

    /// <summary>RESET: the game's own bindings, in force and stored.</summary>
    public void ResetToDefaults()
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.MENU_OPTION_SELECTED, false, 0);
        StopListening();
        GameSettings.SetBindings(ControlBindings.CreateDefault());
        view.Message.Value = "The default controls are back.";
        Refresh();
    }

    /// <summary>BACK: stops listening and leaves by <paramref name="then"/>.</summary>
    public void Leave(Action then)
    {
        StopListening();
        view.Message.Value = "";
        then();
    }

    /// <summary>Shows every control's keys and gamepad buttons as they stand.</summary>
    public void Refresh()
    {
        var table = Input.Bindings;
        var keys = new StringBuilder();
        var pads = new StringBuilder();
        for (int i = 0; i < view.Bindings.Count; i++)
        {
            keys.Clear();
            pads.Clear();
            foreach (var b in table.BindingsOf((Control)i))
            {
                var into = b.Device == InputDevice.Gamepad ? pads : keys;
                if (into.Length > 0)
                {
                    into.Append(", ");
                }
                into.Append(InputBinding.Describe(b));
            }
            if (pads.Length > 0)
            {
                keys.Append(keys.Length > 0 ? "     |  " : "").Append(pads);
            }
            view.Bindings[i].Value = keys.Length > 0 ? keys.ToString() : "(nothing)";
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => StopListening();

    protected override void Update()
    {
        if (choosing is not { } control || !Input.TryTakeCaptured(out var pressed))
        {
            return;
        }
        choosing = null;
        if (pressed.Device == InputDevice.Key && pressed.Code == (int)KeyCode.Escape && pressed.Modifiers == KeyModifiers.None)
        {
            SoundManager.Instance?.PlaySoundEffect(SoundManager.BACK_BUTTON_CLICK, false, 0);
            view.Message.Value = "Nothing changed.";
            return;
        }
        var binding = pressed with { Control = control };
        string what = InputBinding.Describe(binding);
        if (!Input.Bindings.TryRebind(binding, out var table, out var owner))
        {
            SoundManager.Instance?.PlaySoundEffect(SoundManager.BUTTON_INVALID_CLICK, false, 0);
            view.Message.Value = owner is { } other
                ? what + " is already " + BindingNames.ControlName(other) + "'s " + (binding.Device == InputDevice.Gamepad ? "button" : "key") + "; " + BindingNames.ControlName(control) + " keeps what it had."
                : what + " cannot be bound.";
            return;
        }
        SoundManager.Instance?.PlaySoundEffect(SoundManager.MENU_OPTION_SELECTED, false, 0);
        GameSettings.SetBindings(table);
        view.Message.Value = BindingNames.ControlName(control) + " is now " + what + ".";
        Refresh();
    }

    private void StopListening()
    {
        if (choosing is not null)
        {
            choosing = null;
            Input.CancelCapture();
        }
    }
}
