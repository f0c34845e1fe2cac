using System.Globalization;
using System.Numerics;
using System.Text;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Content.Audio;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the audio events and the advanced sound manager. The manager holds simple
/// events (one clip, volume and pitch drawn from ranges), a random one (two explosions, never the
/// same twice running) and three music events; buttons call it as a game would: by name, one-shot
/// or not, delayed, on the music source, with a name nobody registered, on a switched-off source.
/// A journal on the manager's object notes each call and every event that played, with the clip,
/// volume and pitch it left on the source, or why nothing played.
/// <para>
/// The manager survives scene loads, as it does in a game: coming back to the page finds the one
/// made on the first visit, journal and all. Leaving the page stops its music.
/// </para>
/// </summary>
public static class AudioEventsPage
{
    public const string Name = "AudioEvents";
    public const string Title = "Audio events";

    /// <summary>The random event: one of the two explosions.</summary>
    public const string Explosion = "explosion";

    /// <summary>A music event named like its clip: asked for again, the manager only restarts the source.</summary>
    public const string SongNamedLikeItsClip = SoundLibrary.Song;

    /// <summary>A name no event has: the manager logs an error and plays nothing.</summary>
    public const string MissingName = "no_such_event";

    /// <summary>The delayed back click waits this long, in seconds of game time.</summary>
    public const float Delay = 0.5f;

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    public static void Build()
    {
        PageFrame.AddCamera(new Color(0.03f, 0.04f, 0.08f, 1f));

        var manager = AdvancedSoundManager.Instance ?? MakeManager();
        var journal = manager.SceneObject.GetComponent<AudioEventJournal>() ?? manager.SceneObject.AddComponent<AudioEventJournal>();
        var effects = manager.GetUIAndOtherAudioSource();
        var music = manager.GetBackgroundMusicAudioSource();

        var canvasObject = PageFrame.AddCanvas(Title);
        var root = canvasObject.Transform;

        void Effect(string button, int column, int row, string caption, string name, bool oneShot, float delay = 0) =>
            Cell(root, button, column, row, caption, () => journal.Ask(
                string.Create(CultureInfo.InvariantCulture, $"PlaySoundEffect(\"{name}\", oneShot: {Lower(oneShot)}, delay: {delay:0.##})"),
                WhyNoEffect(manager, name, oneShot, delay),
                () => manager.PlaySoundEffect(name, oneShot, delay)));

        void Music(string button, int column, string caption, string name) =>
            Cell(root, button, column, 2, caption, () => journal.Ask(
                $"PlayBackgroundMusic(\"{name}\")",
                WhyNoMusic(music, name),
                () => manager.PlayBackgroundMusic(name)));

        Effect("MenuOption", 0, 0, "Menu option", AdvancedSoundManager.MENU_OPTION_SELECTED, oneShot: true);
        Effect("GenericClick", 1, 0, "Click, pitch 0.8 to 1.25", AdvancedSoundManager.GENERIC_BUTTON_CLICK, oneShot: true);
        Effect("BackClick", 2, 0, "Back click, not one-shot", AdvancedSoundManager.BACK_BUTTON_CLICK, oneShot: false);
        Effect("Explosion", 0, 1, "Explosion, one of two", Explosion, oneShot: true);
        Effect("DelayedBackClick", 1, 1, "Back click in 0.5 s", AdvancedSoundManager.BACK_BUTTON_CLICK, oneShot: true, Delay);
        Effect("MissingName", 2, 1, "A name nobody has", MissingName, oneShot: true);
        Music("TitleMusic", 0, "Title music (Track_1)", AdvancedSoundManager.MAIN_MENU_BACKGROUND_MUSIC);
        Music("GameMusic", 1, "Song (Track_2)", AdvancedSoundManager.IN_GAME_BACKGROUND_MUSIC);
        Music("SongLikeItsClip", 2, "Song named like its clip", SongNamedLikeItsClip);
        Cell(root, "StopMusic", 0, 3, "Stop the music", () =>
        {
            music.Stop();
            journal.Note("music source stopped");
        });
        Cell(root, "EffectsOnOff", 1, 3, "Effects source on / off", () =>
        {
            effects.Enabled = !effects.Enabled;
            journal.Note(effects.Enabled ? "effects source switched on" : "effects source switched off");
        });
        Cell(root, "ExplosionOnUiSource", 2, 3, "Explosion event on the UI source", () => journal.Ask(
            "PlayAudioEventOnUIAudioSource(explosion, oneShot: true)",
            effects.Enabled ? "no such event: nothing plays" : "the effects source is off: the manager logs CLIP IS NULL",
            () => manager.PlayAudioEventOnUIAudioSource(manager.GetAudio(Explosion), true)));

        var status = UiKit.Label(root, "Status", "", 22, new Vector2(0, -14), new Vector2(1180, 30), color: UiKit.MutedTextColor);
        var log = PageFrame.AddLogPanel(root, "Log", new Vector2(0, 160), new Vector2(1180, 300), new Vector2(1150, 284), 21);
        canvasObject.AddComponent(new AudioEventLogView { journal = journal, logText = log, statusText = status, music = music, effects = effects });
    }

    /// <summary>What the page asked of the manager and what played, and where the sources stand.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var manager = AdvancedSoundManager.Instance;
        var journal = manager?.SceneObject.GetComponent<AudioEventJournal>();
        var c = CultureInfo.InvariantCulture;
        lines.Add(new("audio_calls", (journal?.Calls ?? 0).ToString(c)));
        lines.Add(new("audio_plays", (journal?.Plays ?? 0).ToString(c)));
        lines.Add(new("audio_last_played", journal?.LastPlayed ?? "none"));
        var music = manager?.GetBackgroundMusicAudioSource();
        lines.Add(new("audio_music", music is { IsPlaying: true, Clip: not null } ? music.Clip.Name + " playing" : "stopped"));
        lines.Add(new("audio_effects_source", manager?.GetUIAndOtherAudioSource().Enabled == true ? "on" : "off"));
    }

    /// <summary>
    /// The manager with its two sources and its events, every event watched by the journal. The
    /// events are made in code from the game's generated clips, as a project would make its assets.
    /// </summary>
    private static AdvancedSoundManager MakeManager()
    {
        var set = SoundBank.Current;
        var obj = new SceneObject("AdvancedSoundManager");
        var music = obj.AddComponent<AudioSource>();
        music.Loop = true;
        var effects = obj.AddComponent<AudioSource>();
        var journal = obj.AddComponent<AudioEventJournal>();
        var manager = new AdvancedSoundManager { backgroundMusicSource = music, uiAndOtherSource = effects };

        manager.uiAndOtherSounds.Add(journal.Watch(new SimpleAudioEvent
        {
            AudioEventName = AdvancedSoundManager.MENU_OPTION_SELECTED,
            clip = Clip(set.Effects, SoundLibrary.MenuOption),
            volume = new RangedFloat(0.9f, 1f),
        }));
        manager.uiAndOtherSounds.Add(journal.Watch(new SimpleAudioEvent
        {
            AudioEventName = AdvancedSoundManager.GENERIC_BUTTON_CLICK,
            clip = Clip(set.Effects, SoundLibrary.GenericButton),
            volume = new RangedFloat(0.8f, 1f),
            pitch = new RangedFloat(0.8f, 1.25f),
        }));
        // The clip shares the event's name, so a second play that is not one-shot finds its clip
        // on the source already and only restarts it.
        manager.uiAndOtherSounds.Add(journal.Watch(new SimpleAudioEvent
        {
            AudioEventName = AdvancedSoundManager.BACK_BUTTON_CLICK,
            clip = Clip(set.Effects, SoundLibrary.InvalidClick),
        }));
        manager.uiAndOtherSounds.Add(journal.Watch(new RandomAudioEvent
        {
            AudioEventName = Explosion,
            clips = new[] { Clip(set.Effects, SoundLibrary.Explosion2), Clip(set.Effects, SoundLibrary.Explosion3) }.OfType<AudioClip>().ToArray(),
            volume = new RangedFloat(0.6f, 0.9f),
            pitch = new RangedFloat(0.85f, 1.15f),
        }));

        var songVolume = new RangedFloat(0.5f, 0.6f);
        manager.backgroundMusic.Add(journal.Watch(new SimpleAudioEvent
        {
            AudioEventName = AdvancedSoundManager.MAIN_MENU_BACKGROUND_MUSIC,
            clip = Clip(set.Music, SoundLibrary.TitleSong),
            volume = songVolume,
        }));
        manager.backgroundMusic.Add(journal.Watch(new SimpleAudioEvent
        {
            AudioEventName = AdvancedSoundManager.IN_GAME_BACKGROUND_MUSIC,
            clip = Clip(set.Music, SoundLibrary.Song),
            volume = songVolume,
        }));
        manager.backgroundMusic.Add(journal.Watch(new SimpleAudioEvent
        {
            AudioEventName = SongNamedLikeItsClip,
            clip = Clip(set.Music, SoundLibrary.Song),
            volume = songVolume,
        }));

        // Added last, once its lists are full: its creation indexes them by name.
        obj.AddComponent(manager);
        return manager;
    }

    private static AudioClip? Clip(IReadOnlyList<AudioClip> clips, string name)
    {
        foreach (var clip in clips)
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }
        Log.Warning($"The audio events page found no clip named \"{name}\"; its event plays nothing");
        return null;
    }

    private static void Cell(Transform root, string name, int column, int row, string caption, Action onClick) =>
        UiKit.Button(root, name, caption, new Vector2((column - 1) * 400, -235 + (row * 57)), new Vector2(380, 50), onClick, 24);

    // Worked out before the call, in the order the manager decides; shown only when no event played.
    private static string WhyNoEffect(AdvancedSoundManager manager, string name, bool oneShot, float delay)
    {
        var source = manager.GetUIAndOtherAudioSource();
        if (!source.Enabled)
        {
            return "the effects source is off: nothing plays";
        }
        if (!oneShot && source.Clip?.Name == name)
        {
            return "the source's clip has this name: the source restarts it";
        }
        if (manager.GetAudio(name) is null)
        {
            return "no event has this name: the manager logs an error";
        }
        return delay > 0
            ? string.Create(CultureInfo.InvariantCulture, $"waits {delay:0.##} s of game time")
            : "the event has no clip: nothing plays";
    }

    private static string WhyNoMusic(AudioSource source, string name)
    {
        if (source.Enabled && source.Clip?.Name == name)
        {
            return "the music source's clip has this name: the source restarts it";
        }
        if (name is not (AdvancedSoundManager.MAIN_MENU_BACKGROUND_MUSIC or AdvancedSoundManager.IN_GAME_BACKGROUND_MUSIC or SongNamedLikeItsClip))
        {
            return "no event has this name: the manager logs an error";
        }
        return source.Enabled ? "the event has no clip: nothing plays" : "the music source is off: nothing plays";
    }

    private static string Lower(bool value) => value ? "true" : "false";
}

/// <summary>
/// Notes what the audio events page asked of the sound manager and what played: a line for each
/// call, then a line for each event that played during it (or later, when delayed) with the clip,
/// volume and pitch it left on the source, or a line saying why nothing played. Lives on the
/// manager's object, so it lasts as long as the manager does.
/// </summary>
public sealed class AudioEventJournal : Component
{
    /// <summary>Lines kept; older ones scroll away.</summary>
    public const int MaxLines = 11;

    private const string Indent = "        ";

    private readonly Queue<string> lines = new();
    private bool inCall;
    private bool playedInCall;

    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>Goes up with every line, so a view redraws only when something changed.</summary>
    public int Version { get; private set; }

    public int Calls { get; private set; }

    public int Plays { get; private set; }

    /// <summary>The last event that played: its name, then the clip, volume and pitch it left on the source.</summary>
    public string LastPlayed { get; private set; } = "none";

    /// <summary>Wraps an event so that each play of it is noted here.</summary>
    public AudioEvent Watch(AudioEvent audioEvent) => new WatchedAudioEvent(audioEvent, this);

    /// <summary>Notes a call, makes it, and notes <paramref name="ifNothingPlays"/> when no watched event played during it.</summary>
    public void Ask(string call, string ifNothingPlays, Action act)
    {
        Calls++;
        Add(Stamp() + call);
        inCall = true;
        playedInCall = false;
        try
        {
            act();
        }
        finally
        {
            inCall = false;
        }
        if (!playedInCall)
        {
            Add(Indent + ifNothingPlays);
        }
    }

    /// <summary>Notes something the page did that is not a call of the manager.</summary>
    public void Note(string what) => Add(Stamp() + what);

    private void Played(AudioEvent audioEvent, AudioSource source, bool oneShot)
    {
        Plays++;
        playedInCall = true;
        LastPlayed = string.Create(CultureInfo.InvariantCulture,
            $"{audioEvent.AudioEventName}: clip {source.Clip?.Name ?? "none"}, volume {source.Volume:F2}, pitch {source.Pitch:F2}");
        Add((inCall ? Indent : Stamp()) + "played " + LastPlayed + (oneShot ? ", one-shot" : ""));
    }

    private static string Stamp() => Time.TimeSinceStart.ToString("F2", CultureInfo.InvariantCulture) + " s  ";

    private void Add(string line)
    {
        lines.Enqueue(line);
        while (lines.Count > MaxLines)
        {
            lines.Dequeue();
        }
        Version++;
    }

    /// <summary>An event that plays as the one it wraps, then tells the journal what it left on the source.</summary>
    private sealed class WatchedAudioEvent : AudioEvent
    {
        private readonly AudioEvent inner;
        private readonly AudioEventJournal journal;

        public WatchedAudioEvent(AudioEvent inner, AudioEventJournal journal)
        {
            this.inner = inner;
            this.journal = journal;
            AudioEventName = inner.AudioEventName;
        }

        public override void Play(AudioSource source, bool isOneShot)
        {
            inner.Play(source, isOneShot);
            journal.Played(this, source, isOneShot);
        }
    }
}

/// <summary>Shows the journal and where the two sources stand, redrawn only when either changed; stops the music when the page goes.</summary>
internal sealed class AudioEventLogView : Component
{
    public AudioEventJournal journal = null!;
    public Text logText = null!;
    public Text statusText = null!;
    public AudioSource music = null!;
    public AudioSource effects = null!;

    private readonly StringBuilder builder = new();
    private int shownVersion = -1;
    private AudioClip? shownClip;
    private bool shownPlaying;
    private bool shownEffectsOn;
    private bool statusShown;

    protected override void Update()
    {
        if (journal.Version != shownVersion)
        {
            shownVersion = journal.Version;
            builder.Clear();
            foreach (string line in journal.Lines)
            {
                builder.Append(line).Append('\n');
            }
            logText.Value = journal.Lines.Count == 0 ? "press a button: each call and what it played shows here" : builder.ToString();
        }
        bool playing = music.IsPlaying;
        if (!statusShown || music.Clip != shownClip || playing != shownPlaying || effects.Enabled != shownEffectsOn)
        {
            statusShown = true;
            shownClip = music.Clip;
            shownPlaying = playing;
            shownEffectsOn = effects.Enabled;
            string song = shownClip is null ? "no clip" : shownClip.Name + (playing ? ", playing" : ", stopped");
            statusText.Value = $"music source: {song}   ·   effects source: {(shownEffectsOn ? "on" : "off")}";
        }
    }

    protected override void OnDestroy()
    {
        // The manager outlives the page; its music should not follow the developer back to the list.
        if (music.Exists())
        {
            music.Stop();
        }
    }
}
