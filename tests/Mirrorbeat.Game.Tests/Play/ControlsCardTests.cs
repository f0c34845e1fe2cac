/*
 * Exercises rebinding through the real settings path: each card test calls OpenCard, which loads
 * the game scene, installs scripted input and presses its way to the controls card, then uses
 * Rebind to choose a row and tap a key. Results are read in three places that must agree: the
 * card's own text, the live bindings in Input, and the entry stored in PlayerPrefs. The last test
 * skips the card and writes the stored entry before loading. The constructor resets the shared
 * game state before each test, so nothing stored by one reaches the next.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>Rebinding on the controls card: a new key in force and stored at once, conflicts refused, Escape cancelling, the defaults back.</summary>
public class ControlsCardTests
{
    /// <summary>
    /// The sink of the constructor's reset. A second reset inside a test hands out another sink, so
    /// this one keeps only the lines from before it.
    /// </summary>
    private readonly CapturingLogSink log;
    private ScriptedInput input = null!;
    private KQUIManager controller = null!;

    public ControlsCardTests() => log = GameTestState.Reset(seed: 9);

    private ControlsView Card => controller.settingsPanels.Controls;

    private void OpenCard()
    {
        // The scene must be loaded first, because the Card property and the button presses below
        // go through this controller.
        controller = Load();
        input = ScriptedInput.Install();
        Frames(1);
        controller.ShowOptionsUI();
        controller.settingsPanels.ShowSettings();
        controller.settingsPanels.Settings.Controls.Press();
        Frames(1);
    }

    /// <summary>Chooses a control's row and presses <paramref name="key"/> for it.</summary>
    private void Rebind(Control control, KeyCode key)
    {
        // Rows are indexed by the control's enum value. A frame runs between choosing the row and
        // tapping, so the two are separate events for the card, and two more let the result settle
        // before it is read.
        Card.Rows[(int)control].Press();
        Frames(1);
        input.Tap(key);
        Frames(2);
    }

    [Fact]
    public void A_key_pressed_for_a_control_works_it_at_once_and_is_stored()
    {
        OpenCard();
        Assert.Equal("Space, left mouse button, a finger     |  pad A", Card.Bindings[(int)Control.Jump].Value);

        Rebind(Control.Jump, KeyCode.K);

        Assert.Equal("Jump is now K.", Card.Message.Value);
        Assert.Equal("K, left mouse button, a finger     |  pad A", Card.Bindings[(int)Control.Jump].Value);
        Assert.Contains("Jump key K", PlayerPrefs.GetString(GameSettings.CONTROLS_KEY), StringComparison.Ordinal);
        Assert.DoesNotContain("Jump key Space", PlayerPrefs.GetString(GameSettings.CONTROLS_KEY), StringComparison.Ordinal);
        // The live input is checked as well as the text: K must now act as Jump and Space must
        // have stopped doing so.
        input.Tap(KeyCode.K);
        Frames(1);
        Assert.True(Input.GetControl(Control.Jump));
        input.Tap(KeyCode.Space);
        Frames(1);
        Assert.False(Input.GetControl(Control.Jump));
    }

    [Fact]
    public void A_key_another_control_has_is_refused_with_a_message_and_does_not_act()
    {
        OpenCard();

        Rebind(Control.Jump, KeyCode.Return);

        Assert.Equal("Enter is already Confirm's key; Jump keeps what it had.", Card.Message.Value);
        // A refusal must not write anything, so the entry is still absent, not merely equal to the
        // defaults.
        Assert.False(PlayerPrefs.HasKey(GameSettings.CONTROLS_KEY));
        Assert.True(Input.Bindings.SameAs(ControlBindings.Defaults));
        Assert.True(Card.Panel.ActiveSelf);
        Assert.Contains(SoundManager.BUTTON_INVALID_CLICK, GameTestState.Device.Plays);
    }

    [Fact]
    public void Escape_cancels_without_leaving_the_card_and_a_rebound_Back_leaves_it()
    {
        OpenCard();

        // While a row waits for a key, Escape cancels the wait and is not taken as the new key.
        Rebind(Control.Back, KeyCode.Escape);
        Assert.Equal("Nothing changed.", Card.Message.Value);
        Assert.True(Card.Panel.ActiveSelf);

        Rebind(Control.Back, KeyCode.B);
        Assert.Equal("Back is now B.", Card.Message.Value);
        Assert.True(Card.Panel.ActiveSelf); // the B that was bound did not also go back
        // Escape has lost its role as Back once B holds it, so the card stays open until B is
        // tapped.
        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.True(Card.Panel.ActiveSelf);
        input.Tap(KeyCode.B);
        Frames(2);
        Assert.False(Card.Panel.ActiveSelf);
        Assert.True(controller.settingsPanels.Settings.Panel.ActiveSelf);
    }

    [Fact]
    public void Reset_brings_back_the_default_controls_and_forgets_the_stored_ones()
    {
        OpenCard();
        Rebind(Control.Mute, KeyCode.N);
        Assert.True(PlayerPrefs.HasKey(GameSettings.CONTROLS_KEY));

        Card.Reset.Press();

        Assert.True(Input.Bindings.SameAs(ControlBindings.Defaults));
        Assert.False(PlayerPrefs.HasKey(GameSettings.CONTROLS_KEY));
        Assert.Equal("M", Card.Bindings[(int)Control.Mute].Value);
        Assert.Equal("The default controls are back.", Card.Message.Value);
    }

    [Fact]
    public void Stored_controls_are_in_force_from_the_start_and_a_damaged_entry_leaves_the_defaults()
    {
        // The table is built apart from the running game and stored as text, so only loading can
        // bring it into force.
        Assert.True(ControlBindings.CreateDefault().TryRebind(InputBinding.Key(Control.Confirm, KeyCode.C), out var table, out _));
        PlayerPrefs.SetString(GameSettings.CONTROLS_KEY, table.Format());
        Load();
        Assert.True(Input.Bindings.SameAs(table.Bindings));

        var restarted = GameTestState.Reset(seed: 9);
        PlayerPrefs.SetString(GameSettings.CONTROLS_KEY, "Jump key Space; Confirm key Space");
        Load();
        Assert.True(Input.Bindings.SameAs(ControlBindings.Defaults));
        Assert.False(PlayerPrefs.HasKey(GameSettings.CONTROLS_KEY));
        // The clash is reported once in the second sink, while the valid entry loaded earlier left
        // no warning in the first.
        Assert.Single(restarted.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("given to both Jump and Confirm", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
