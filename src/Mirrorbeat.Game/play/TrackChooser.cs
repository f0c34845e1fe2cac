using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The title's way to the player's own songs: the TRACKS card and its rows, a file dropped onto the
/// window, and the last track chosen opened again at the first title of the process. A song file
/// is opened by a <see cref="TrackJob"/> on a worker while the progress card shows; this only polls
/// it, once a frame. Chosen from the card or dropped, a track that opens becomes the current track
/// and a run on it begins at once (the player picked it to play it); the remembered track opened at
/// start-up lands on the title instead. A file that does not open leaves the track as it was and
/// puts its one line on the title and in the log.
/// </summary>
public sealed class TrackChooser : Component
{
    /// <summary>Longest line of a failure the title shows; the log has it whole (escaped, cut at its own length).</summary>
    public const int MaxLineShown = 90;

    // The remembered track is opened once a process, at the first title; a scene reload does not start it again.
    private static bool restoreTried;

    public KQUIManager controller = null!;
    public SceneObject titlePanel = null!;
    public TracksView tracks = null!;
    public TrackProgressView progress = null!;

    /// <summary>The title's line: the track chosen, or why the last file did not open.</summary>
    public Text line = null!;

    private List<TrackEntry> entries = new();
    private List<string> captions = new();
    private int page;
    private TrackJob? job;
    private bool playWhenOpened;

    static TrackChooser() => ClassState.Register(typeof(TrackChooser), () => restoreTried = false, nameof(restoreTried));

    /// <summary>The song file being opened now, or null.</summary>
    public TrackJob? Job => job;

    /// <summary>The rows the TRACKS card lists, as it was last opened.</summary>
    public IReadOnlyList<TrackEntry> Entries => entries;

    /// <summary>Lists the tracks and shows the card in the title's place.</summary>
    public void ShowTracks()
    {
        entries = TrackLibrary.List();
        captions = TrackEntry.Captions(entries);
        page = 0;
        tracks.Show(captions, page, TrackLibrary.Folder);
        SoundManager.Instance?.PlaySoundEffect(SoundManager.MENU_OPTION_SELECTED, false, 0);
        tracks.Panel.SetActive(true);
        titlePanel.SetActive(false);
    }

    public void HideTracks()
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.BACK_BUTTON_CLICK, false, 0);
        titlePanel.SetActive(true);
        tracks.Panel.SetActive(false);
    }

    public void NextPage() => TurnPage(1);

    public void PreviousPage() => TurnPage(-1);

    /// <summary>The row at <paramref name="row"/> of the page shown was pressed: the built-in song is chosen at once, a file is opened.</summary>
    public void ChooseRow(int row)
    {
        int index = (page * TracksView.RowsPerPage) + row;
        if (index < 0 || index >= entries.Count || job is not null)
        {
            return;
        }
        var entry = entries[index];
        if (entry.Path is null)
        {
            GameSettings.LastTrack.Set("");
            Play(Track.BuiltIn, startRun: true);
            return;
        }
        Open(entry.Path, startRun: true);
    }

    /// <summary>Starts opening <paramref name="path"/> behind the progress card; <paramref name="startRun"/> begins a run when it opens.</summary>
    public void Open(string path, bool startRun)
    {
        if (job is not null || TrackLibrary.Opener is not { } opener)
        {
            return;
        }
        playWhenOpened = startRun;
        job = TrackJob.Start(path, opener);
        progress.Begin(job.SongName);
        progress.Panel.SetActive(true);
        titlePanel.SetActive(false);
        tracks.Panel.SetActive(false);
    }

    /// <summary>Back on the progress card: the worker is told to stop and the title comes back as it was.</summary>
    public void CancelOpening()
    {
        if (job is null)
        {
            return;
        }
        job.Cancel();
        Log.Info($"Opening {LogText.Shown(job.Path)} was cancelled");
        job = null;
        SoundManager.Instance?.PlaySoundEffect(SoundManager.BACK_BUTTON_CLICK, false, 0);
        progress.Panel.SetActive(false);
        titlePanel.SetActive(true);
    }

    protected override void Start()
    {
        ShowLine("track: " + Track.Current.Name);
        if (!restoreTried)
        {
            restoreTried = true;
            RestoreLastTrack();
        }
    }

    // A scene changed under a running job (the window closing) leaves nothing working behind it.
    protected override void OnDestroy()
    {
        job?.Cancel();
        job = null;
    }

    protected override void Update()
    {
        if (job is not null)
        {
            Poll(job);
            return;
        }
        // A drop is taken on the title or its TRACKS card; elsewhere (a run, another card) it waits.
        if (controller.State == RunState.Title && (titlePanel.ActiveSelf || tracks.Panel.ActiveSelf) && TrackLibrary.TakeDrop() is { } dropped)
        {
            Log.Info($"A file was dropped: {LogText.Shown(dropped)}");
            Open(dropped, startRun: true);
        }
    }

    private void Poll(TrackJob running)
    {
        progress.Set(running.Progress);
        if (!running.IsDone)
        {
            return;
        }
        job = null;
        var opened = running.Result;
        if (opened.Track is { } track)
        {
            Log.Info($"Track opened: {LogText.Shown(track.Name)} ({track.Id}) from {LogText.Shown(running.Path)}");
            TrackIds.Remember(running.Path, track);
            GameSettings.LastTrack.Set(running.Path);
            Play(track, playWhenOpened);
            return;
        }
        string failure = string.IsNullOrWhiteSpace(opened.Failure) ? running.SongName + " could not be opened" : opened.Failure;
        if (running.Error is { } error)
        {
            Log.Warning($"Opening {LogText.Shown(running.Path)} threw {LogText.Shown(error)}");
        }
        Log.Warning($"The track {LogText.Shown(running.Path)} was not opened: {LogText.Shown(failure)}");
        progress.Panel.SetActive(false);
        titlePanel.SetActive(true);
        ShowLine(failure, failed: true);
    }

    /// <summary>Makes <paramref name="track"/> the one the runs play, and loads the scene again for it: into a run, or the title.</summary>
    private void Play(Track track, bool startRun)
    {
        Track.Current = track;
        if (startRun)
        {
            SoundManager.Instance?.PlaySoundEffect(SoundManager.MENU_OPTION_SELECTED, false, 0);
        }
        // The scene is made afresh around the track: its chart clock, best score and records are the track's own.
        KQUIManager.IsRestartingGame = startRun;
        SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);
    }

    private void RestoreLastTrack()
    {
        string last = GameSettings.LastTrack.Value;
        if (last.Length == 0 || !Track.Current.IsBuiltIn)
        {
            return;
        }
        if (!File.Exists(last))
        {
            Log.Warning($"The last track chosen, {LogText.Shown(last)}, is not there any more; the built-in song is chosen");
            return;
        }
        Open(last, startRun: false);
    }

    private void TurnPage(int by)
    {
        int pages = TracksView.PageCount(entries.Count);
        int turned = Math.Clamp(page + by, 0, pages - 1);
        if (turned == page)
        {
            return;
        }
        page = turned;
        tracks.Show(captions, page, TrackLibrary.Folder);
    }

    private void ShowLine(string text, bool failed = false)
    {
        line.Value = TracksView.Shown(text, MaxLineShown);
        line.Color = failed ? UiKit.AccentColor : UiKit.MutedTextColor;
    }
}
