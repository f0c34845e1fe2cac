using Mirrorbeat.Engine.Audio;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// Makes every sound of the game in code, once at start-up. The effects list starts with the two
/// explosions because the sound manager picks its random explosion from entries 0 and 1.
/// </summary>
public static class SoundLibrary
{
    public const string TitleSong = "titlesong";
    public const string Song = "song";
    public const string Calibration = "calibration";
    public const string MenuOption = "009_menu_option";
    public const string GenericButton = "010_generic_button";
    public const string BackButton = "011_back_button";
    public const string InvalidClick = "009_back_button";
    public const string InGameClick = "010a_button_click";
    public const string NewBest = "new_best";
    public const string Explosion2 = "explosion2";
    public const string Explosion3 = "explosion3";

    private const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>The effect clips: "explosion2", "explosion3", then the interface sounds.</summary>
    public static IReadOnlyList<AudioClip> CreateEffects()
    {
        var makers = new (string Name, Func<int, float[]> Make)[]
        {
            (Explosion2, ExplosionSounds.Boom),
            (Explosion3, ExplosionSounds.Blast),
            (MenuOption, UiSounds.MenuOption),
            (GenericButton, UiSounds.GenericButton),
            (BackButton, UiSounds.BackButton),
            (InvalidClick, UiSounds.InvalidClick),
            (InGameClick, UiSounds.InGameClick),
            (NewBest, UiSounds.NewBest),
        };
        var clips = new AudioClip[makers.Length];
        Parallel.For(0, makers.Length, i => clips[i] = new AudioClip(makers[i].Name, makers[i].Make(Rate), Rate));
        return clips;
    }

    /// <summary>
    /// The music clips: "titlesong", "song" and the calibration card's click track "calibration",
    /// kept as 16-bit samples (what a WAV export holds too): the songs are most of the game's
    /// memory. The two songs are mixed one after the other in one set of buffers, each on every
    /// core, and the float mix is let go once both are converted: mixed side by side, each with
    /// its own, start-up held 20 MB more for a few milliseconds less.
    /// </summary>
    public static IReadOnlyList<AudioClip> CreateMusic()
    {
        var music = PlanMusic();
        music.Render();
        return music.Clips;
    }

    /// <summary>
    /// The music clips at their final lengths, the songs still silent: <see cref="MusicToRender.Render"/>
    /// mixes them into their clips' own samples. A window shows its first frame with these while
    /// the songs are mixed; a song that plays meanwhile is heard from the moment it is written.
    /// </summary>
    public static MusicToRender PlanMusic()
    {
        var title = new short[TitleLoopComposer.LoopLength(Rate)];
        var song = new short[SongComposer.Length(Rate)];
        var clips = new[]
        {
            new AudioClip(TitleSong, title, Rate),
            new AudioClip(Song, song, Rate),
            new AudioClip(Calibration, AudioClip.ToPcm16(CalibrationClicks.Render(Rate)), Rate),
        };
        return new MusicToRender(clips, () =>
        {
            var buffers = new MixBuffers();
            SongComposer.Render(Rate, buffers, song);
            TitleLoopComposer.Render(Rate, buffers, title);
        });
    }

    /// <summary>Everything at once, the music and the effects rendered side by side.</summary>
    public static SoundSet CreateAll()
    {
        var music = PlanMusic();
        IReadOnlyList<AudioClip>? effects = null;
        Parallel.Invoke(music.Render, () => effects = CreateEffects());
        return new SoundSet(effects!, music.Clips);
    }
}

/// <summary>The music clips, made with their lengths before their samples, and the step that mixes the samples in.</summary>
public sealed class MusicToRender
{
    private readonly Action render;

    internal MusicToRender(IReadOnlyList<AudioClip> clips, Action render)
    {
        Clips = clips;
        this.render = render;
    }

    /// <summary>"titlesong", "song" and "calibration"; the two songs are silent until <see cref="Render"/> has run.</summary>
    public IReadOnlyList<AudioClip> Clips { get; }

    /// <summary>Mixes the songs into their clips (once; it takes a few hundred milliseconds on every core).</summary>
    public void Render() => render();
}
