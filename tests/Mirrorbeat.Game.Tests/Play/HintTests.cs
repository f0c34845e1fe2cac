/*
 * Checks that hint texts are built from the bindings in force and not from fixed words. Each test
 * opens the controls card through OpenControlsCard, rebinds by pressing a row and tapping a
 * scripted key or pad button, and compares whole sentences. Hints gathers the texts of four panels
 * in a fixed order, and the expected arrays follow that same order. The last tests cover the
 * refusal message, which uses the same readable names for keys and buttons.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// Every hint names the keys and buttons in force, with the names people read: rebinding a control
/// on the controls card rewrites each hint that names it, wherever it shows.
/// </summary>
public class HintTests
{
    private ScriptedInput input = null!;
    private KQUIManager controller = null!;

    public HintTests() => GameTestState.Reset(seed: 6);

    private static Text HintOf(SceneObject panel)
    {
        // Single throws when the panel has no text named Hint or more than one, so a panel that
        // gains a second one fails here.
        var texts = new List<Text>();
        panel.GetComponentsInChildren(texts);
        return texts.Single(t => t.Name == "Hint");
    }

    /// <summary>The hints of the title, the game-over card, the pause panel and the quit card, each read while its panel shows.</summary>
    private string[] Hints()
    {
        var seen = new List<string>();
        foreach (var panel in new[] { controller.mainMenuPanel, controller.gameOverUI, controller.pausePanel!, controller.quitUI! })
        {
            // The panel's earlier state is put back after reading, so the visit does not leave
            // panels open for the rest of the test. The frame in between lets the shown panel
            // update its text before it is read.
            bool was = panel.ActiveSelf;
            panel.SetActive(true);
            Frames(1);
            seen.Add(HintOf(panel).Value);
            panel.SetActive(was);
        }
        return seen.ToArray();
    }

    private void OpenControlsCard()
    {
        // The controller must exist before the menus can be opened, and frames run around the
        // presses so that the card is up when the caller uses it.
        controller = Load();
        input = ScriptedInput.Install();
        Frames(1);
        controller.ShowOptionsUI();
        controller.settingsPanels.ShowSettings();
        controller.settingsPanels.Settings.Controls.Press();
        Frames(1);
    }

    [Fact]
    public void The_default_hints_name_the_default_keys_as_people_read_them()
    {
        OpenControlsCard();
        var card = controller.settingsPanels.Controls;

        Assert.Equal(new[]
        {
            "Hold Space, the left mouse button, a finger or pad A to jump - both runners jump together",
            "Space, Enter or R: go again  (pad A, pad Start or pad Y)",
            "P or Escape resumes  -  R restarts",
            "Enter quits  -  Escape stays",
        }, Hints());
        Assert.Equal("Enter     |  pad Start", card.Bindings[(int)Control.Confirm].Value);
        Assert.Equal("Up arrow     |  pad d-pad up", card.Bindings[(int)Control.Up].Value);
        // This control's name is two words, which shows that the caption is not simply the enum's
        // name.
        Assert.Equal("Frame rate", SettingsView.CaptionOf(card.Rows[(int)Control.FrameRate]).Value);
    }

    /// <summary>
    /// Each row gives a control, a new key or a new pad button with the other left null, and the
    /// four hints expected in the order Hints returns them. Only the words for the changed binding
    /// differ: moving Restart to T alters the game-over and pause hints and leaves the title and
    /// quit hints alone.
    /// </summary>
    public static TheoryData<Control, KeyCode?, GamepadButton?, string[]> Rebinds => new()
    {
        {
            Control.Jump, KeyCode.J, null, new[]
            {
                "Hold J, the left mouse button, a finger or pad A to jump - both runners jump together",
                "J, Enter or R: go again  (pad A, pad Start or pad Y)",
                "P or Escape resumes  -  R restarts",
                "Enter quits  -  Escape stays",
            }
        },
        {
            Control.Jump, null, GamepadButton.West, new[]
            {
                "Hold Space, the left mouse button, a finger or pad X to jump - both runners jump together",
                "Space, Enter or R: go again  (pad X, pad Start or pad Y)",
                "P or Escape resumes  -  R restarts",
                "Enter quits  -  Escape stays",
            }
        },
        {
            Control.Restart, KeyCode.T, null, new[]
            {
                "Hold Space, the left mouse button, a finger or pad A to jump - both runners jump together",
                "Space, Enter or T: go again  (pad A, pad Start or pad Y)",
                "P or Escape resumes  -  T restarts",
                "Enter quits  -  Escape stays",
            }
        },
        {
            Control.Confirm, KeyCode.C, null, new[]
            {
                "Hold Space, the left mouse button, a finger or pad A to jump - both runners jump together",
                "Space, C or R: go again  (pad A, pad Start or pad Y)",
                "P or Escape resumes  -  R restarts",
                "C quits  -  Escape stays",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void Rebinding_a_control_rewrites_every_hint_that_names_it(Control control, KeyCode? key, GamepadButton? button, string[] expected)
    {
        OpenControlsCard();
        var card = controller.settingsPanels.Controls;
        Hints(); // every panel has shown once with the old keys

        card.Rows[(int)control].Press();
        Frames(1);
        // A row carries exactly one of the two, so the button is sure to have a value when the key
        // is null.
        if (key is { } k)
        {
            input.Tap(k);
        }
        else
        {
            input.Tap(button!.Value);
        }
        Frames(2);

        Assert.Equal(expected, Hints());
        // The calibration text names only the Jump control, so it is checked just for the rows
        // that rebind it.
        if (control == Control.Jump)
        {
            card.Back.Press();
            controller.settingsPanels.Settings.Calibrate.Press();
            Frames(1);
            // The half that was not rebound keeps its default: a new pad button leaves Space, a
            // new key leaves pad A.
            string tap = key is null ? "Space or pad X" : "J or pad A";
            Assert.StartsWith("Listen to the clicks and tap " + tap + " on each one", controller.settingsPanels.Calibration.Instructions.Value, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(KeyCode.K, "K is already Jump's key; Mute keeps what it had.")]
    [InlineData(KeyCode.DownArrow, "Down arrow is already Down's key; Mute keeps what it had.")]
    [InlineData(KeyCode.Return, "Enter is already Confirm's key; Mute keeps what it had.")]
    public void A_refused_key_is_named_with_whose_it_is(KeyCode pressed, string message)
    {
        OpenControlsCard();
        var card = controller.settingsPanels.Controls;
        // Jump is moved to K first, so the K case proves that the refusal looks at the current
        // bindings and not the defaults.
        card.Rows[(int)Control.Jump].Press();
        Frames(1);
        input.Tap(KeyCode.K);
        Frames(2);

        // Mute then asks for a key that is already taken; the other two cases meet default keys of
        // Down and Confirm.
        card.Rows[(int)Control.Mute].Press();
        Frames(1);
        input.Tap(pressed);
        Frames(2);

        Assert.Equal(message, card.Message.Value);
    }

    [Fact]
    public void A_refused_pad_button_is_named_as_a_button()
    {
        OpenControlsCard();
        var card = controller.settingsPanels.Controls;
        card.Rows[(int)Control.Mute].Press();
        Frames(1);
        // South is Jump's default pad button and is shown as pad A; the message must say button
        // where the key cases say key.
        input.Tap(GamepadButton.South);
        Frames(2);

        Assert.Equal("pad A is already Jump's button; Mute keeps what it had.", card.Message.Value);
    }
}
