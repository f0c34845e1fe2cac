using Mirrorbeat.Game.Core;
using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The loop around a run, so that a player wants to go again: the Restart control from a run, a
/// death or its panel; the pause through the screen manager's own <see cref="UIManager.PauseGame"/>
/// with a "3, 2, 1" count-in on the chart's step before time runs again (a lost focus pauses the
/// same way); a banner for each pass of the song; the progress bar with the best run's mark; the
/// results on the game-over panel; and quitting from the title. What these show (the attempts, the
/// passes, the count-in, the results) the run's <see cref="RunSession"/> keeps.
/// </summary>
public partial class KQUIManager
{
    private const float ProgressBarHeight = 8;

    // Seconds the "loop 2" banner stays up.
    private const float LoopBannerSeconds = 2;

    /// <summary>The in-run overlay as built: its score, the progress bar and the best run's mark, the loop banner, the count-in and the hit marks.</summary>
    public RunOverlayView overlay = null!;

    /// <summary>The game-over card as built: its heading, score, NEW BEST and results.</summary>
    public GameOverView gameOver = null!;

    /// <summary>The card that asks before quitting; none where the game does not close itself.</summary>
    public SceneObject? quitUI;

    private int countShown;
    private int panelShownInFrame = -1;
    private float loopBannerLeft;

    /// <summary>True while the "3, 2, 1" of a resume runs (the game is still paused).</summary>
    public bool CountingIn => Session.CountIn.Running;

    /// <summary>True while a fresh Jump press restarts as Restart does: the death sequence, from half a second after the hit until its panel.</summary>
    public bool QuickRetryOpen => runState == RunState.Dying && death.QuickRetryOpen;

    private bool RunIsOn => runState is RunState.Run or RunState.Dying;

    private bool Paused => GetUIManagerState() == GameUIState.Paused;

    /// <summary>
    /// The Restart control's path, also the pause panel's RESTART: from a run, a death or the
    /// game-over panel, through the game's own restart (the flag and the reload). A run that ends
    /// this way before its game-over panel is kept as the panel would keep it: it is the previous
    /// score, and the best if it beat it.
    /// </summary>
    public void RestartRun()
    {
        if (runState == RunState.Title)
        {
            return;
        }
        if (Paused)
        {
            Session.CountIn.Cancel();
            UnPauseGame();
        }
        KeepEndedRun();
        RestartGame();
    }

    /// <summary>
    /// Pauses a run or its death sequence through the screen manager's pause, which shows the
    /// pause panel; the music holds where it is. Over a pause already on it only brings the panel
    /// back (stopping a count-in): a second <see cref="UIManager.PauseGame"/> would save the
    /// stopped clock as the one to go back to.
    /// </summary>
    public void PauseRun()
    {
        if (!RunIsOn)
        {
            return;
        }
        // The Escape that paused is also a Back, which the panel would answer with RESUME.
        panelShownInFrame = Time.FrameCount;
        if (Paused)
        {
            Session.CountIn.Cancel();
            ShowCount(0);
            if (pausePanel.Exists())
            {
                pausePanel!.SetActive(true);
            }
            return;
        }
        PauseGame();
        SoundManager.Instance?.backgroundMusicSource.Pause();
        RunStats.Pauses++;
    }

    /// <summary>
    /// The pause panel's RESUME: the panel goes and "3, 2, 1" counts in, one chart step each; then
    /// time runs. A death sequence goes straight on: the song has stopped, there is no beat to
    /// find and nothing to jump, and a count would only hold the game-over panel back.
    /// </summary>
    public void ResumeRun()
    {
        if (!Paused || Session.CountIn.Running || panelShownInFrame == Time.FrameCount)
        {
            return;
        }
        if (pausePanel.Exists())
        {
            pausePanel!.SetActive(false);
        }
        if (runState == RunState.Dying)
        {
            UnPauseGame();
            return;
        }
        Session.CountIn.Start();
        ShowCount(Session.CountIn.Showing);
    }

    /// <summary>The pause panel's TITLE: the clock runs again, the run is kept, and the title comes back.</summary>
    public void TitleFromPause()
    {
        Session.CountIn.Cancel();
        BackToMainMenuFromPause();
        KeepEndedRun();
        BackToTitle();
    }

    public void ShowQuitUI()
    {
        if (quitUI is not null)
        {
            Navigate(SoundManager.MENU_OPTION_SELECTED, quitUI, mainMenuPanel);
        }
    }

    public void HideQuitUI()
    {
        if (quitUI is not null)
        {
            Navigate(SoundManager.BACK_BUTTON_CLICK, mainMenuPanel, quitUI);
        }
    }

    /// <summary>The quit card's QUIT: the host ends its loop and saves on the way out, as closing the window does.</summary>
    public void QuitGame()
    {
        Log.Info("Quit from the title");
        Application.Quit();
    }

    /// <summary>A lost focus pauses a run or its death sequence as the Pause control does, panel and all.</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && Instance == this)
        {
            PauseRun();
        }
    }

    /// <summary>Restart, pause and the count-in; true when the rest of this frame's step is not to run (a restart, a frame spent paused).</summary>
    private bool AnswerRunControls()
    {
        if (runState != RunState.Title && Input.GetControlDown(Control.Restart))
        {
            RestartRun();
            return true;
        }
        if (Paused)
        {
            PausedStep();
            return true;
        }
        // The one button goes again too: a press that went down after the hit was seen, not one
        // held through it (that is still the press of the jump that failed).
        if (QuickRetryOpen && Input.GetControlDown(Control.Jump))
        {
            RestartRun();
            return true;
        }
        if (RunIsOn && Input.GetControlDown(Control.Pause))
        {
            // The rest of this step still runs: the frame's time has passed for the runners and
            // the lanes already, so the score, the chart and the effects take it too, or every
            // pause would cost the run a frame.
            PauseRun();
        }
        return false;
    }

    private void PausedStep()
    {
        if (Session.CountIn.Running)
        {
            if (Input.GetControlDown(Control.Pause))
            {
                PauseRun();
            }
            else if (Session.CountIn.Step(Time.UnscaledDeltaTime))
            {
                ShowCount(0);
                UnPauseGame();
                SoundManager.Instance?.backgroundMusicSource.UnPause();
            }
            else
            {
                ShowCount(Session.CountIn.Showing);
            }
            return;
        }
        // P resumes here; Escape and the gamepad's Start are also Back and Confirm, which the
        // panel answers with its own RESUME.
        if (Input.GetControlDown(Control.Pause) && !Input.GetControlDown(Control.Back) && !Input.GetControlDown(Control.Confirm))
        {
            ResumeRun();
        }
    }

    /// <summary>Shows <paramref name="count"/> (3, 2, 1) with a tick when it changes; 0 hides the count.</summary>
    private void ShowCount(int count)
    {
        if (count == countShown)
        {
            return;
        }
        countShown = count;
        overlay.CountIn.SceneObject.SetActive(count > 0);
        if (count > 0)
        {
            // Constant texts: the count-in builds no string.
            overlay.CountIn.Value = count switch
            {
                3 => "3",
                2 => "2",
                _ => "1",
            };
            SoundManager.Instance?.PlaySoundEffect(SoundManager.INGAME_BUTTON_CLICK, false, 0);
        }
    }

    /// <summary>A run begins: one more attempt, a first pass of the song, an empty bar and the best run's mark.</summary>
    private void BeginAttempt()
    {
        // A run with invincible runners is a developer's look at the game, not an attempt.
        Session.Begin(Track, GameSettings.Practice, enableInvincibility);
        BeginPractice();
        RunStats.PassBegins();
        SetProgress(0);
        PlaceBestMark();
    }

    /// <summary>Each frame of a run: the bar follows the song, and a loop of the song begins a pass.</summary>
    private void FollowSong(Mirrorbeat.Engine.Audio.AudioSource? music)
    {
        float length = music?.Clip?.Length ?? 0;
        float songTime = chart.SongTime;
        if (Session.Passes.Observe(songTime, length))
        {
            if (Session.IsPractice)
            {
                EndPractice();
                return;
            }
            RunStats.Loops++;
            RunStats.PassBegins();
            ShowLoopBanner(Session.Passes.Completed + 1);
            PlaceBestMark();
        }
        SetProgress(length > 0 ? songTime / length : 0);
    }

    private void SetProgress(float fraction)
    {
        float width = Math.Clamp(float.IsFinite(fraction) ? fraction : 0, 0, 1) * RunOverlayView.BarWidth;
        overlay.Progress.SizeDelta = new Vector2(width, ProgressBarHeight);
    }

    /// <summary>The mark sits where the best run ended, in the pass of the song it ended in; in any other pass it is hidden.</summary>
    private void PlaceBestMark()
    {
        var clip = SoundManager.Instance?.backgroundMusicSource.Clip;
        float pass = clip is not null && clip.Name == Track.MusicClip && clip.Length > 0 ? clip.Length : Track.PassSeconds;
        float best = StoredNumbers.BestScore(Track);
        double bestPass = Math.Floor((double)best / pass);
        bool show = best > 0 && bestPass == Session.Passes.Completed;
        overlay.BestMark.SceneObject.SetActive(show);
        if (show)
        {
            float x = (float)((best - (bestPass * pass)) / pass * RunOverlayView.BarWidth);
            overlay.BestMark.AnchoredPosition = new Vector2(x, overlay.BestMark.AnchoredPosition.Y);
        }
    }

    private void ShowLoopBanner(int pass)
    {
        overlay.LoopBanner.Value = "loop " + pass.ToString(CultureInfo.InvariantCulture);
        overlay.LoopBanner.SceneObject.SetActive(true);
        loopBannerLeft = LoopBannerSeconds;
    }

    private void UpdateLoopBanner()
    {
        if (loopBannerLeft <= 0)
        {
            return;
        }
        loopBannerLeft -= Time.DeltaTime;
        if (loopBannerLeft <= 0)
        {
            overlay.LoopBanner.SceneObject.SetActive(false);
        }
    }

    /// <summary>The results under the score: NEW BEST (with its chime) when the run beat the best, time, passes, attempts, best.</summary>
    private void ShowResults(bool newBest)
    {
        gameOver.NewBest.SceneObject.SetActive(newBest);
        if (newBest)
        {
            SoundManager.Instance?.PlaySoundEffect(SoundManager.NEW_BEST, true, 0);
        }
        gameOver.Results.Value = Session.ResultsText(Score);
    }
}

/// <summary>The previous score and the attempts since the game started, as a replay takes them aside.</summary>
public readonly record struct SessionPlay(float PreviousScore, AttemptCounter Attempts);
