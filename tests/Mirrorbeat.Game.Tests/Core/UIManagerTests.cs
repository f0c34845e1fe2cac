/*
 * Drives a minimal UIManager subclass through pausing, un-pausing, leaving for the menu and the
 * Escape key. Make builds the manager on a scene object, with or without a pause panel. The pause
 * tests call its methods directly and then read the UI state, the panel and the static
 * Time.TimeScale. The Escape test instead runs engine frames with scripted input and reads the
 * counters the subclass keeps.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Core;

/// <summary>The base screen manager on its own: pause, un-pause, back to the menu, and the phone's back button.</summary>
public class UIManagerTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one; the tests
    /// change static state such as Time.TimeScale.
    /// </summary>
    public UIManagerTests() => GameTestState.Reset();

    private static Manager Make(bool withPanel)
    {
        var obj = new SceneObject("ScreenManager");
        SceneObject? panel = null;
        if (withPanel)
        {
            panel = new SceneObject("PausePanel");
            panel.SetActive(false);
        }
        // The object is inactive while the manager is added and given its panel, so pausePanel is
        // already set when the object becomes active.
        obj.SetActive(false);
        var manager = obj.AddComponent<Manager>();
        manager.pausePanel = panel;
        obj.SetActive(true);
        return manager;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pause_stops_time_and_shows_the_panel_and_un_pause_restores_both(bool withPanel)
    {
        var manager = Make(withPanel);
        // Half speed rather than 1 shows that un-pausing restores the earlier value instead of
        // setting normal speed.
        Time.TimeScale = 0.5f;

        manager.PauseGame();
        Assert.Equal(GameUIState.Paused, manager.GetUIManagerState());
        Assert.Equal(0, Time.TimeScale);
        // Without a panel the left side is null and counts as false, so this also checks that
        // pausing works with none assigned.
        Assert.Equal(withPanel, manager.pausePanel?.ActiveSelf ?? false);

        manager.UnPauseGame();
        Assert.Equal(GameUIState.Normal, manager.GetUIManagerState());
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(manager.pausePanel?.ActiveSelf ?? false);
    }

    [Fact]
    public void Pausing_twice_saves_the_stopped_clock_and_only_the_way_back_to_the_menu_starts_it_again()
    {
        var manager = Make(withPanel: true);

        manager.PauseGame();
        manager.PauseGame();
        manager.UnPauseGame();

        // The second pause saw time scale 0 and saved it; un-pausing brings back what was saved.
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal(GameUIState.Normal, manager.GetUIManagerState());
        Assert.False(manager.pausePanel!.ActiveSelf);

        manager.BackToMainMenuFromPause();
        // The saved scale is 0 by now, so this 1 can't come from restoring it.
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void Back_to_the_menu_from_pause_starts_the_clock_and_changes_nothing_else()
    {
        var manager = Make(withPanel: true);
        manager.PauseGame();

        manager.BackToMainMenuFromPause();

        Assert.Equal(1, Time.TimeScale);
        // Leaving for the menu doesn't go through un-pausing: the state stays Paused and the panel
        // stays visible.
        Assert.Equal(GameUIState.Paused, manager.GetUIManagerState());
        Assert.True(manager.pausePanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 1)]
    [InlineData(RuntimePlatform.IPhonePlayer, 0)]
    [InlineData(RuntimePlatform.Desktop, 0)]
    [InlineData(RuntimePlatform.Headless, 0)]
    public void Escape_is_the_back_button_on_android_phones_only(RuntimePlatform platform, int expectedPresses)
    {
        var input = ScriptedInput.Install();
        var manager = Make(withPanel: false);
        // The platform is static, so the finally block puts it back even if a frame throws.
        var before = Application.Platform;
        Application.Platform = platform;
        try
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            input.Tap(KeyCode.Escape);
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds); // held or released, no new press
        }
        finally
        {
            Application.Platform = before;
        }

        Assert.Equal(expectedPresses, manager.BackPresses);
        // One update per frame shows the manager was running, so 0 presses on the other platforms
        // means Escape was ignored, not that nothing ran.
        Assert.Equal(3, manager.Updates);
    }

    /// <summary>The smallest screen manager: it counts its per-frame calls and back-button presses.</summary>
    private sealed class Manager : UIManager
    {
        public int Updates { get; private set; }

        public int BackPresses { get; private set; }

        protected override void OnUpdateUI()
        {
            // Keeps the base class's own per-frame work running; without this call the count would
            // still rise but that work would be skipped.
            base.OnUpdateUI();
            Updates++;
        }

        protected override void OnAndroidBackButtonPressed() => BackPresses++;
    }
}
