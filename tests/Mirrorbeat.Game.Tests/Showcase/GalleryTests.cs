/*
 * Drives the showcase gallery headless and checks it through its public state, the texts on
 * screen, the log and the preference file. A test calls Start, which resets the shared
 * GameTestState with a seed and a parsed input script and registers the gallery's scenes, then
 * boots a scene by the index SceneOf gives. After that RunTo steps frames up to moments between
 * the script's events, so each assert sees the result of the events before it. Tests that need a
 * known list pass their own pages to Start; the others use the registered ones. The helpers at the
 * end find texts and rows by object name and supply small pages and a backend that draws nothing.
 */
using System.Reflection;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Showcase;
using ZOQ;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.Game.Tests.Showcase;

/// <summary>
/// The gallery's frame: every registered page runs headless cleanly, the registry's names work on
/// the command line, and the list is browsed with control presses and the pointer from an input
/// script, as a window run or an outside check would drive it.
/// </summary>
public sealed class GalleryTests
{
    /// <summary>
    /// Set by Start, which takes the sink that GameTestState.Reset returns; reading it before Start
    /// would give null.
    /// </summary>
    private CapturingLogSink log = null!;

    /// <summary>
    /// Hands out names rather than GalleryPage objects, because xUnit can show a string in the
    /// test's name, so a failing page is named in the results.
    /// </summary>
    public static TheoryData<string> Pages
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var page in GalleryPages.All)
            {
                data.Add(page.Name);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_registered_page_builds_runs_two_seconds_and_draws_without_a_warning_or_an_error(string name)
    {
        var gallery = Start("", seed: 5);
        // The page is booted directly by its scene index, without going through the list.
        GameTestState.Host.Boot(gallery.SceneOf(name));

        // These 120 frames are the two seconds of the test's name. Rendering after each frame runs
        // the drawing side too, so a page that updates well but fails while drawing is caught.
        for (int i = 0; i < 120; i++)
        {
            GameTestState.Host.Frame();
            Mirrorbeat.Engine.Engine.Render(NoDrawing.Instance);
        }

        // The page must still be showing: one that left by itself would have been tested for only
        // part of the run.
        Assert.Equal(name, gallery.Showing?.Name);
        Assert.NotNull(SceneObject.Find("BackToList"));
        // Info is the only level let through, so a warning fails the page just as an error does.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        var lines = new List<KeyValuePair<string, string>>();
        gallery.AppendSummary(lines);
        // The gallery's own three keys come first and in this order; what follows them is checked
        // only for its form.
        Assert.Equal(new[] { "gallery_page", "gallery_selected", "gallery_pages_opened" }, lines.Take(3).Select(l => l.Key));
        Assert.All(lines, l => Assert.Matches("^[a-z][a-z0-9_]*$", l.Key));
        Assert.All(lines, l => Assert.DoesNotContain('\n', l.Value));
        // Distinct runs over the gallery's lines and the page's together, so a page cannot reuse
        // one of the gallery's keys.
        Assert.Equal(lines.Count, lines.Select(l => l.Key).Distinct().Count());
    }

    /// <summary>
    /// The list finds its pages itself; a page class it cannot find (its page a field, or not
    /// static) would simply be missing from the gallery, so every class that holds a page must be
    /// listed, with the page it offers.
    /// </summary>
    [Fact]
    public void Every_page_class_of_the_gallery_is_listed_in_class_name_order()
    {
        // Instance and non-public members are searched as well, so that a page declared in the
        // wrong way is found and reported instead of being passed over.
        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;
        // Builds the expected list by reflection: each type in the gallery's namespace that has a
        // GalleryPage property or field under the agreed name, in ordinal order of class name. A
        // static property contributes its value. Anything else contributes a sentence, which can
        // equal no page, so the comparison below fails and prints which class is declared wrongly.
        var offered = typeof(GalleryPages).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(GalleryPages).Namespace)
            .Select(t => (t.Name, Member: t.GetMember(GalleryPages.PageProperty, Any).SingleOrDefault(m => m is PropertyInfo { PropertyType: var p } && p == typeof(GalleryPage) || m is FieldInfo { FieldType: var f } && f == typeof(GalleryPage))))
            .Where(c => c.Member is not null)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .Select(c => c.Member is PropertyInfo { GetMethod.IsStatic: true } p ? p.GetValue(null) : $"{c.Name} offers its page, but not as a public static property")
            .ToList();

        // Both sides are compared as objects because the expected list can hold sentences beside
        // pages. The order counts as well as the content.
        Assert.Equal(offered, GalleryPages.All.Cast<object?>().ToList());
        // Two empty lists would also be equal, so one known page is looked for by reference.
        Assert.Contains(GalleryPages.All, p => ReferenceEquals(p, ScorePanelsPage.Page));
    }

    [Fact]
    public void Page_names_are_single_words_unique_in_any_case_and_none_is_the_list_s()
    {
        var names = GalleryPages.All.Select(p => p.Name).ToList();

        // Letters and digits only, so that a name stays one word after --gallery on the command
        // line.
        Assert.All(names, n => Assert.Matches("^[A-Z][A-Za-z0-9]*$", n));
        // Case is ignored here because Find ignores it: two names that differ only in case could
        // not be told apart.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.DoesNotContain(Mirrorbeat.Game.Showcase.Gallery.ListSceneName, names, StringComparer.OrdinalIgnoreCase);
        Assert.All(GalleryPages.All, p => Assert.True(p.Title.Length > 0 && char.IsUpper(p.Title[0]), $"'{p.Title}' does not start with a capital"));
        Assert.Same(AudioEventsPage.Page, GalleryPages.Find("audioevents"));
        // Find wants the whole name; the beginning of AudioEvents is not enough.
        Assert.Null(GalleryPages.Find("Audio"));
    }

    /// <summary>
    /// Traces the selection through the script: it starts at 0, two Downs take it to 2, Confirm
    /// opens that page and Back returns with 2 still selected. Two Ups then lead to 0 and the third
    /// wraps round to Count - 1. The real list is used, so it must hold at least three pages.
    /// </summary>
    [Fact]
    public void Up_Down_Confirm_and_Back_from_a_script_browse_the_list_and_Back_on_the_list_does_nothing()
    {
        var gallery = Start("""
            0.10 press Down
            0.20 press Down
            0.30 press Confirm
            1.00 press Back
            1.20 press Up
            1.30 press Up
            1.40 press Up      # from the first page round to the last
            1.50 press Back    # on the list: nothing
            """);
        GameTestState.Host.Boot(gallery.SceneOf(null));
        Assert.Null(gallery.Showing);

        RunTo(0.5);
        Assert.Same(GalleryPages.All[2], gallery.Showing);
        Assert.Equal(1, gallery.PagesOpened);

        RunTo(1.1);
        Assert.Null(gallery.Showing);
        Assert.Equal(2, gallery.Selected); // the page just left
        Assert.Equal("--gallery " + GalleryPages.All[2].Name, Text("Command").Value);

        // Stops between the last Up at 1.40 and the Back at 1.50, so the wrapped selection is read
        // before Back is tried on the list.
        RunTo(1.45);
        Assert.Equal(GalleryPages.All.Count - 1, gallery.Selected);

        RunTo(2.0);
        Assert.Null(gallery.Showing);
        Assert.Equal(1, gallery.PagesOpened);
        Assert.False(Application.QuitRequested);
        // All eight script lines were played, so the last Back did reach the gallery and had no
        // effect, rather than not arriving.
        Assert.Equal(8, Mirrorbeat.Engine.InputSystem.Input.EventsPlayed);
    }

    [Fact]
    public void The_pointer_opens_a_row_comes_back_with_the_frame_s_button_and_quits_with_Quit()
    {
        // Row 1 is used because the list starts with row 0 selected; a selection of 1 later on can
        // only come from the click. Its centre is asked of the list, while the two buttons are
        // given as fixed screen positions that must follow the layout if it moves.
        var row = GalleryList.RowCenter(1);
        var gallery = Start($"""
            0.10 pointer down {row.X} {row.Y}
            0.15 pointer up {row.X} {row.Y}
            0.50 pointer down 85 38     # the frame's "< Pages" button, top left
            0.55 pointer up 85 38
            0.80 pointer down 1195 672  # Quit, bottom right
            0.85 pointer up 1195 672
            """);
        GameTestState.Host.Boot(gallery.SceneOf(null));

        RunTo(0.4);
        Assert.Same(GalleryPages.All[1], gallery.Showing);

        RunTo(0.7);
        Assert.Null(gallery.Showing);
        Assert.Equal(1, gallery.Selected);
        // Checked before the click on Quit, so that the request seen at the end is known to come
        // from that button.
        Assert.False(Application.QuitRequested);

        RunTo(1.0);
        Assert.True(Application.QuitRequested);
    }

    /// <summary>
    /// Twelve pages are more than the list can show. With page 11 selected the top row shows page
    /// 3, so the window holds nine rows and has moved just far enough to bring the selection into
    /// its last row. The two More texts are empty when nothing lies beyond that edge.
    /// </summary>
    [Fact]
    public void A_list_longer_than_the_screen_scrolls_with_the_selection()
    {
        var pages = Enumerable.Range(0, 12).Select(i => new GalleryPage($"P{i:00}", $"Page {i}", EmptyPage)).ToList();
        var gallery = Start("""
            0.10 press Up      # round to the last
            0.30 press Down    # round to the first
            0.50 press Down
            """, pages);
        GameTestState.Host.Boot(gallery.SceneOf(null));
        Assert.Equal("Page 0", RowTitle(0));
        Assert.Equal("", Text("MoreAbove").Value);
        Assert.Equal("more below", Text("MoreBelow").Value);

        RunTo(0.2);
        Assert.Equal(11, gallery.Selected);
        Assert.Equal("Page 3", RowTitle(0));
        Assert.Equal("Page 11", RowTitle(GalleryList.VisibleRows - 1));
        Assert.Equal("more above", Text("MoreAbove").Value);
        Assert.Equal("", Text("MoreBelow").Value);

        // Wrapping from the last page to the first takes the window back to the top in one step.
        RunTo(0.4);
        Assert.Equal(0, gallery.Selected);
        Assert.Equal("Page 0", RowTitle(0));

        // One step down inside the window does not scroll it.
        RunTo(0.6);
        Assert.Equal(1, gallery.Selected);
        Assert.Equal("Page 0", RowTitle(0));
    }

    /// <summary>
    /// The build function throws on purpose. The gallery must log the exception, still count the
    /// page as showing and still put up its frame, because without the BackToList button and the
    /// Back control there would be no way out of a broken page.
    /// </summary>
    [Fact]
    public void A_page_that_fails_to_build_is_logged_and_keeps_its_way_back()
    {
        var pages = new[]
        {
            new GalleryPage("Broken", "Broken", () => throw new InvalidOperationException("no art")),
            new GalleryPage("Fine", "Fine", EmptyPage),
        };
        var gallery = Start("0.2 press Back", pages);
        // The name is given in lower case, which SceneOf must accept.
        GameTestState.Host.Boot(gallery.SceneOf("broken"));

        Assert.Same(pages[0], gallery.Showing);
        // Only the start of the message is compared, up to the exception's own text, so whatever
        // the log adds after it is free to change.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Gallery page Broken could not be built: System.InvalidOperationException: no art", StringComparison.Ordinal));
        Assert.NotNull(SceneObject.Find("BackToList"));

        RunTo(0.4);
        Assert.Null(gallery.Showing);
    }

    [Fact]
    public void A_page_that_handles_Back_itself_leaves_only_when_it_says_so()
    {
        // HandlesBack makes the gallery leave the Back control to the page. Without it the first
        // press at 0.2 would already return to the list, and the check at 0.3 would fail.
        var pages = new[] { new GalleryPage("Panels", "Panels", () => new SceneObject("Panel").AddComponent<OnePanelOpen>()) { HandlesBack = true } };
        var gallery = Start("""
            0.2 press Back    # closes the page's panel
            0.4 press Back    # nothing of the page's is open: back to the list
            """, pages);
        GameTestState.Host.Boot(gallery.SceneOf("Panels"));

        RunTo(0.3);
        Assert.Same(pages[0], gallery.Showing);

        RunTo(0.5);
        Assert.Null(gallery.Showing);
    }

    /// <summary>
    /// Checks that keyboard focus follows the open card: the Down at 1.2 must move inside the
    /// options card, not in the menu behind it. Each Back undoes one level, first the card and then
    /// the page.
    /// </summary>
    [Fact]
    public void On_the_menu_page_the_keys_open_a_card_Back_closes_it_and_only_then_leaves_the_page()
    {
        var gallery = Start("""
            0.2 press Down       # PLAY to STORE
            0.4 press Confirm    # the store card opens
            0.6 press Back       # it closes; the page stays
            0.8 press Down       # STORE to OPTIONS
            1.0 press Confirm
            1.2 press Down       # the options card's own buttons: Music to Sound effects
            1.4 press Confirm
            1.6 press Back       # the options card closes
            1.8 press Back       # nothing open: back to the list
            """);
        GameTestState.Host.Boot(gallery.SceneOf(MenuPanelsPage.Name));

        RunTo(0.5);
        // The card is looked up while it is open and the reference kept, so the later check reads
        // the same object once it is closed.
        var store = SceneObject.Find("StorePanel")!;
        Assert.True(store.ActiveSelf);
        RunTo(0.7);
        Assert.False(store.ActiveSelf);
        Assert.Equal(MenuPanelsPage.Name, gallery.Showing?.Name);
        RunTo(1.5);
        var options = SceneObject.Find("OptionsPanel")!;
        // One Confirm on the second button turned the sound effects off, which shows that focus
        // had moved from Music to this toggle.
        Assert.Equal("Sound effects: OFF", SceneObject.Find("SfxToggle")!.GetComponentInChildren<Text>()!.Value);
        RunTo(1.7);
        Assert.False(options.ActiveSelf);
        Assert.Equal(MenuPanelsPage.Name, gallery.Showing?.Name);
        RunTo(1.9);
        Assert.Null(gallery.Showing);
    }

    /// <summary>
    /// Fixes the numbering of scenes: the list is 0, page i of the list is i + 1, and an unknown
    /// name gives -1 instead of an exception.
    /// </summary>
    [Fact]
    public void An_unknown_page_has_no_scene()
    {
        var gallery = Start("");

        Assert.Equal(-1, gallery.SceneOf("NoSuchPage"));
        Assert.Equal(0, gallery.SceneOf(null));
        Assert.Equal(1, gallery.SceneOf(GalleryPages.All[0].Name));
    }

    /// <summary>
    /// Uses a real file, so the comparison covers what reaches the disk and not only what the store
    /// holds in memory. The file is filled with values first, so that a page writing to the
    /// player's store would have something to change.
    /// </summary>
    [Fact]
    public void Pressing_every_button_of_every_page_leaves_the_player_s_preference_file_byte_for_byte_as_it_was()
    {
        var gallery = Start("", seed: 5);
        var folder = Directory.CreateTempSubdirectory("mirrorbeat-gallery-prefs-");
        try
        {
            string path = Path.Combine(folder.FullName, "prefs.json");
            var player = new FilePreferenceStore(path);
            player.SetInt(CommonKeysForPlayerPrefs.MUSIC_KEY, 1);
            player.SetInt(CommonKeysForPlayerPrefs.SFX_KEY, 1);
            player.SetFloat("BestScore", 31.5f);
            player.SetInt("AttemptsTotal", 14);
            player.Save();
            // Read after Save, so these bytes come from the same writer as the ones compared at
            // the end.
            byte[] before = File.ReadAllBytes(path);
            // From here on PlayerPrefs works on the player's store; a page that wants to write
            // must put another store in its place while it is shown.
            PlayerPrefs.Use(player);
            GameTestState.Host.Boot(gallery.SceneOf(null));

            for (int page = 0; page < gallery.Pages.Count; page++)
            {
                gallery.Open(page);
                // Open and ReturnToList are each followed by a few frames, which gives the scene
                // change time to take effect before the page is used or the store is checked.
                GameTestState.Host.Frames(3);
                PressEverythingOn(gallery, gallery.Pages[page]);
                Mirrorbeat.Game.Showcase.Gallery.ReturnToList();
                GameTestState.Host.Frames(3);
                // Back on the list the player's own store must be in use again. Checking after
                // each page points to the page that left another one behind.
                Assert.Same(player, PlayerPrefs.Store);
            }

            // Saving once more writes out values that a page set in memory without saving, which
            // the file alone would not show.
            player.Save();
            Assert.Equal(before, File.ReadAllBytes(path));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Every button the page shows, pressed in turn, a few rounds over so that what one opens is
    /// pressed too; a name typed after each round for the cards that wait for one.
    /// </summary>
    private static void PressEverythingOn(GalleryBrowser gallery, GalleryPage page)
    {
        for (int round = 0; round < 3; round++)
        {
            // The buttons are gathered before any is pressed, because a press can add or destroy
            // objects while the scene's list is being walked. BackToList and Quit are left out,
            // since they would end the page's turn or ask the game to quit.
            var buttons = new List<Button>();
            foreach (var obj in SceneRuntime.Current.Objects)
            {
                var button = obj.GetComponent<Button>();
                if (button is not null && obj.Name is not "BackToList" and not "Quit")
                {
                    buttons.Add(button);
                }
            }
            foreach (var button in buttons)
            {
                if (!ReferenceEquals(gallery.Showing, page))
                {
                    return; // a button loaded another scene
                }
                // An earlier press in this round may have destroyed the button along with its
                // panel.
                if (!button.IsDestroyed)
                {
                    button.Press();
                    GameTestState.Host.Frame();
                }
            }
            // The line break at the end confirms the name, so a card still open does not cover the
            // buttons in the next round.
            GameTestState.Host.Input.Type("ZQ\n");
            GameTestState.Host.Frames(2);
        }
    }

    /// <summary>
    /// Prepares a run but does not boot it, so the caller can choose the first scene. The order
    /// matters: the script is parsed first because Reset takes it, and the scenes are registered
    /// into the fresh state that Reset leaves. Null pages means the gallery's own list, and an
    /// empty script means no input.
    /// </summary>
    private GalleryBrowser Start(string script, IReadOnlyList<GalleryPage>? pages = null, int seed = 1)
    {
        Assert.True(InputScript.TryParse(script, out var parsed, out var error), error.ToString());
        log = GameTestState.Reset(seed, parsed);
        return Mirrorbeat.Game.Showcase.Gallery.RegisterScenes(pages);
    }

    /// <summary>Runs frames until the next one would start at or after <paramref name="seconds"/> of the run's clock.</summary>
    private static void RunTo(double seconds)
    {
        // The small tolerance absorbs rounding in the clock, which is a sum of frame steps.
        // Without it a clock a hair below 0.5 would run one frame more than a clock at exactly
        // 0.5.
        while (GameTestState.Host.Clock < seconds - 1e-9)
        {
            GameTestState.Host.Frame();
        }
    }

    /// <summary>
    /// The least a page needs here: a camera carrying the main camera tag.
    /// </summary>
    private static void EmptyPage() => new SceneObject("GalleryCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

    /// <summary>
    /// Throws with the name looked for, so a renamed object shows up as such and not as a null
    /// reference.
    /// </summary>
    private static Text Text(string name) => SceneObject.Find(name)?.GetComponent<Text>() ?? throw new InvalidOperationException($"no text '{name}'");

    /// <summary>
    /// Rows are numbered by their place on the screen, so row 0 shows page 3 once the list has
    /// scrolled by three. The title is searched among the row's own children because the rows share
    /// the name Title for it, and a search through the whole scene could return another row's.
    /// </summary>
    private static string RowTitle(int row)
    {
        var rowObject = SceneObject.Find("Row" + row) ?? throw new InvalidOperationException($"no row {row}");
        for (int i = 0; i < rowObject.Transform.ChildCount; i++)
        {
            var child = rowObject.Transform.GetChild(i).SceneObject;
            if (child.Name == "Title")
            {
                return child.GetComponent<Text>()!.Value;
            }
        }
        throw new InvalidOperationException($"row {row} has no title");
    }

    /// <summary>A page's panel that answers Back itself: the first Back closes it, the next leaves the page.</summary>
    private sealed class OnePanelOpen : Component
    {
        private bool open = true;

        protected override void Update()
        {
            // GetControlDown is true only in the frame of the press, so one press cannot both
            // close the panel and leave the page.
            if (!Mirrorbeat.Engine.InputSystem.Input.GetControlDown(Mirrorbeat.Engine.InputSystem.Control.Back))
            {
                return;
            }
            if (open)
            {
                open = false;
            }
            else
            {
                Mirrorbeat.Game.Showcase.Gallery.ReturnToList();
            }
        }
    }

    /// <summary>
    /// Takes the finished draw list and drops it, so pages go through their drawing code without a
    /// window or graphics device.
    /// </summary>
    private sealed class NoDrawing : IRenderBackend
    {
        public static readonly NoDrawing Instance = new();

        public void Execute(DrawList list)
        {
        }
    }
}
