using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the menu panels: a main menu whose four buttons open its store, options,
/// high-score and how-to-play cards (each with a back button), with the menu's click sounds; and
/// an options card whose subclass shows each option's state on its buttons, the chosen language
/// and the last hook the panel called. The options live in the preference store only, as the
/// base keeps them ("Music" and "SFX" in the store, "Subtitles" and "Language" in the typed store).
/// </summary>
public static class MenuPanelsPage
{
    public const string Name = "MenuPanels";
    public const string Title = "Main menu and options";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    [ProcessWide("the page's language names, never changed")]
    public static readonly string[] Languages = { "English", "Deutsch", "Fran\u00e7ais" };

    public static void Build()
    {
        if (SoundManager.Instance is null)
        {
            SoundSetup.Build();
        }
        PageFrame.AddCamera();
        var root = PageFrame.AddCanvas(Title, "Heading").Transform;

        var menuObject = UiKit.Node(root, "MainMenu", UiKit.Center, Vector2.Zero, new Vector2(1280, 720));
        var menu = menuObject.AddComponent<GalleryMainMenu>();
        // The menu has no Back of its own: Back on it leaves the page, as on every page.
        menuObject.AddComponent<PanelControls>();
        menu.startLabel = UiKit.Label(root, "MenuStatus", "", 24, new Vector2(0, 300), new Vector2(1200, 40), color: UiKit.MutedTextColor);
        UiKit.Button(menuObject.Transform, "PlayButton", "PLAY", new Vector2(0, -170), new Vector2(360, 70), menu.OnPlayButtonPressed, 32);
        UiKit.Button(menuObject.Transform, "StoreButton", "STORE", new Vector2(0, -85), new Vector2(360, 66), menu.ShowStorePanel, 28);
        UiKit.Button(menuObject.Transform, "OptionsButton", "OPTIONS", new Vector2(0, -5), new Vector2(360, 66), menu.ShowOptionPanel, 28);
        UiKit.Button(menuObject.Transform, "HighScoreButton", "HIGH SCORES", new Vector2(0, 75), new Vector2(360, 66), menu.ShowHighScorePanel, 28);
        UiKit.Button(menuObject.Transform, "HowToPlayButton", "HOW TO PLAY", new Vector2(0, 155), new Vector2(360, 66), menu.ShowHowToPlayPanel, 28);

        // The cards are built after the menu's buttons, so they cover them while open.
        menu.storePanel = SimpleCard(root, "StorePanel", "STORE", "Nothing to buy here: a game's store fills this card.", menu.HideStorePanel);
        menu.highScorePanel = SimpleCard(root, "HighScorePanel", "HIGH SCORES", "The scores page shows the high-score panel at work.", menu.HideHighScorePanel);
        menu.howToPlayPanel = SimpleCard(root, "HowToPlayPanel", "HOW TO PLAY", "The scores page pages through four help pictures.", menu.HideHowToPlayPanel);
        menu.optionPanel = OptionsCard(root, menu);
    }

    /// <summary>Which card is open and what the options panel has stored.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        string open = "none";
        foreach (string card in new[] { "StorePanel", "OptionsPanel", "HighScorePanel", "HowToPlayPanel" })
        {
            if (SceneObject.Find(card) is not null)
            {
                open = card;
            }
        }
        lines.Add(new("menu_card_open", open));
        lines.Add(new("options_stored", string.Create(CultureInfo.InvariantCulture,
            $"music {PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.MUSIC_KEY, 1)}, sfx {PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.SFX_KEY, 1)}, subtitles {PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.SUBTITLES_KEY, 0)}, language {PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.LANGUAGE_KEY, 0)}")));
    }

    private static SceneObject SimpleCard(Transform root, string name, string heading, string note, Action back)
    {
        var card = UiKit.Card(root, name, new Vector2(640, 360));
        UiKit.Label(card.Transform, "Heading", heading, 48, new Vector2(0, -120), new Vector2(600, 64), color: UiKit.AccentColor);
        UiKit.Label(card.Transform, "Note", note, 26, new Vector2(0, -20), new Vector2(600, 80), color: UiKit.MutedTextColor);
        card.AddComponent<PanelControls>().back = UiKit.Button(card.Transform, "BackButton", "BACK", new Vector2(0, 120), new Vector2(300, 62), back, 28);
        card.SetActive(false);
        return card;
    }

    private static SceneObject OptionsCard(Transform root, GalleryMainMenu menu)
    {
        var card = UiKit.Card(root, "OptionsPanel", new Vector2(760, 560));
        // The panel starts when the card is first shown, so the buttons tell the stored state then.
        var options = card.AddComponent<GalleryOptionsPanel>();
        var t = card.Transform;
        UiKit.Label(t, "Heading", "OPTIONS", 48, new Vector2(0, -235), new Vector2(700, 60), color: UiKit.AccentColor);
        options.musicToggle = UiKit.Button(t, "MusicToggle", "Music", new Vector2(-130, -160), new Vector2(420, 60), options.ChangeMusic, 28);
        options.sfxToggle = UiKit.Button(t, "SfxToggle", "Sound effects", new Vector2(-130, -90), new Vector2(420, 60), options.ChangeSFX, 28);
        options.subtitleToggle = UiKit.Button(t, "SubtitleToggle", "Subtitles", new Vector2(-130, -20), new Vector2(420, 60), options.ChangeSubtitles, 28);
        options.musicButtonImage = Lamp(t, "MusicLamp", -160);
        options.sfxButtonImage = Lamp(t, "SfxLamp", -90);
        options.subtitleLamp = Lamp(t, "SubtitleLamp", -20);
        for (int i = 0; i < Languages.Length; i++)
        {
            int index = i;
            options.languageButtons.Add(UiKit.Button(t, "Language" + i, Languages[i], new Vector2(-230 + 230 * i, 60), new Vector2(210, 56), () => options.SetLanguage(index), 26));
        }
        options.lastHook = UiKit.Label(t, "LastHook", "", 22, new Vector2(0, 120), new Vector2(700, 36), color: UiKit.MutedTextColor);
        UiKit.Button(t, "CreditsButton", "CREDITS", new Vector2(-170, 200), new Vector2(300, 60), options.ShowCreditsPanel, 26);
        card.AddComponent<PanelControls>().back = UiKit.Button(t, "BackButton", "BACK", new Vector2(170, 200), new Vector2(300, 60), menu.HideOptionPanel, 26);

        var credits = UiKit.Card(t, "CreditsPanel", new Vector2(600, 300));
        UiKit.Label(credits.Transform, "Text", "Options panel demonstration\nfor the Mirrorbeat toolkit", 30, new Vector2(0, -40), new Vector2(560, 120));
        credits.AddComponent<PanelControls>().back = UiKit.Button(credits.Transform, "CloseButton", "CLOSE", new Vector2(0, 90), new Vector2(260, 60), options.HideCreditsPanel, 26);
        credits.SetActive(false);
        options.creditsPanel = credits;
        card.SetActive(false);
        return card;
    }

    private static Image Lamp(Transform parent, string name, float y)
    {
        var lamp = UiKit.Node(parent, name, UiKit.Center, new Vector2(200, y), new Vector2(150, 44)).AddComponent<Image>();
        lamp.RaycastTarget = false;
        lamp.Sprite = new Sprite(name, ShapeKind.Rectangle, Vector2.One);
        return lamp;
    }
}

/// <summary>The page's main menu: says when it started and which panel the last click opened.</summary>
public sealed class GalleryMainMenu : MainMenuPanel
{
    public Text? startLabel;

    public int PlayPresses { get; private set; }

    public override void OnMenuStart()
    {
        if (startLabel is not null)
        {
            startLabel.Value = "the menu started: its buttons open the cards, BACK closes them";
        }
    }

    public override void OnPlayButtonPressed()
    {
        base.OnPlayButtonPressed();
        PlayPresses++;
        if (startLabel is not null)
        {
            startLabel.Value = $"PLAY pressed {PlayPresses} time(s): a game would start its mode here";
        }
    }
}

/// <summary>
/// The page's options panel: each hook writes the option's state on its button ("Music: ON"),
/// lights its lamp, and names itself with its reason; the chosen language's button is marked.
/// It stores nothing beyond what the base stores.
/// </summary>
public sealed class GalleryOptionsPanel : OptionsPanel
{
    public static readonly Color OnColor = new(0.35f, 0.85f, 0.45f, 1f);
    public static readonly Color OffColor = new(0.35f, 0.36f, 0.45f, 1f);

    public Image? subtitleLamp;
    public Text? lastHook;

    /// <summary>Every hook call in order, as "OnMusicOptionIsOn LoadFromStart".</summary>
    public List<string> Calls { get; } = new();

    public override void SetLanguage(int languageToSetTo)
    {
        base.SetLanguage(languageToSetTo);
        for (int i = 0; i < languageButtons.Count; i++)
        {
            var caption = languageButtons[i].GetComponentInChildren<Text>();
            if (caption is not null && i < MenuPanelsPage.Languages.Length)
            {
                caption.Value = i == languageToSetTo ? "> " + MenuPanelsPage.Languages[i] + " <" : MenuPanelsPage.Languages[i];
            }
        }
    }

    protected override void OnMusicOptionIsOn(OptionState state) => Show(musicToggle, musicButtonImage, "Music", true, nameof(OnMusicOptionIsOn), state);

    protected override void OnMusicOptionIsOff(OptionState state) => Show(musicToggle, musicButtonImage, "Music", false, nameof(OnMusicOptionIsOff), state);

    protected override void OnSFXOptionIsOn(OptionState state) => Show(sfxToggle, sfxButtonImage, "Sound effects", true, nameof(OnSFXOptionIsOn), state);

    protected override void OnSFXOptionIsOff(OptionState state) => Show(sfxToggle, sfxButtonImage, "Sound effects", false, nameof(OnSFXOptionIsOff), state);

    protected override void OnSubtitlesOptionIsOn(OptionState state) => Show(subtitleToggle, subtitleLamp, "Subtitles", true, nameof(OnSubtitlesOptionIsOn), state);

    protected override void OnSubtitlesOptionIsOff(OptionState state) => Show(subtitleToggle, subtitleLamp, "Subtitles", false, nameof(OnSubtitlesOptionIsOff), state);

    private void Show(Button? toggle, Image? lamp, string option, bool on, string hook, OptionState state)
    {
        Calls.Add(hook + " " + state);
        var caption = toggle?.GetComponentInChildren<Text>();
        if (caption is not null)
        {
            caption.Value = option + (on ? ": ON" : ": OFF");
        }
        if (lamp is not null)
        {
            lamp.Color = on ? OnColor : OffColor;
        }
        if (lastHook is not null)
        {
            lastHook.Value = $"last hook: {hook}({state})";
        }
    }
}
