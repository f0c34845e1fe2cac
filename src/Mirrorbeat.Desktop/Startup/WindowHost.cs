using System.Globalization;
using Mirrorbeat.Desktop.Audio;
using Mirrorbeat.Desktop.Diagnostics;
using Mirrorbeat.Desktop.Imaging;
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Hosting;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// Runs the game in a Raylib window: one engine frame and one draw per display frame, at
/// <see cref="Application.TargetFrameRate"/>. Escape is the game's back button, so it does not
/// close the window; F11 and Alt+Enter toggle a borderless fullscreen window. While the window has
/// no focus the game and its sound pause (except while taking a screenshot, which nobody watches).
/// </summary>
internal static class WindowHost
{
    /// <summary>Longest frame the engine is told about; a longer stall (a dragged window, a breakpoint) is not caught up.</summary>
    public const float MaxFrameSeconds = 0.1f;

    public static int Run(CommandLineOptions o, InputFiles inputs)
    {
        HostSetup.CatchInterrupt();
        var paths = AppPaths.FromEnvironment();
        StartupProfile.Start(paths.CacheDirectory);
        // A second copy of the game leaves the first one's log alone, as it does its preferences.
        string? prefsFile = o.PrefsPath ?? paths.PrefsFile;
        HostLogging.Start(prefsFile is not null && HostSetup.LockFolderOf(prefsFile) ? paths.LogFile : null);
        Log.Info(AppVersion.StartLine);
        CrashReport.Watch(paths.ConfigDirectory, window: true);
        // Before any thread of ours starts, and long before the audio opens.
        string? audioFolder = AudioLibraryFolders.Confine(paths.ConfigDirectory);
        try
        {
            return RunWindow(o, inputs, paths);
        }
        catch (Exception e)
        {
            return CrashReport.Report(e, "the main thread");
        }
        finally
        {
            inputs.Recorder?.Flush();
            AudioLibraryFolders.Remove(audioFolder);
            HostLogging.Stop();
        }
    }

    private static int RunWindow(CommandLineOptions o, InputFiles inputs, AppPaths paths)
    {
        // Names are typed on the real keyboard, into a card the window draws over the game.
        var keyboard = new TypedTextKeyboard();
        var host = GameHost.Start(new GameHostSetup
        {
            Platform = RuntimePlatform.Desktop,
            Keyboard = keyboard,
            Input = inputs.Script,
            Recorder = inputs.Recorder,
            ReplayPace = ReplayPace.RealTime,
        });
        PlatformServices.Social = new DesktopSocial();
        // The window never waits for a web request: its frames go on while one runs.
        var platform = PlatformSetup.Install(o, paths);
        HostSetup.SeedRandom(o.Seed);
        HostSetup.OpenPreferences(o.PrefsPath ?? paths.PrefsFile, warnWithoutFile: true);
        SecurePrefsSettings.Apply(paths.ConfigDirectory, Environment.GetEnvironmentVariable);

        if (!o.Diagnostics)
        {
            // The window, its GL driver and the font take a moment to start; the song renders meanwhile.
            SoundBank.RenderInBackground(SoundRendering.RenderAndCompact);
        }
        RaylibLog.Install();
        // Like the sounds, the font's files are looked for while the window opens.
        var font = RaylibText.StartFindingFaces();
        // No multisampling: shape edges are feathered by the renderer instead (see RaylibRenderer).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RaylibLog.OpeningWindow = true;
        Raylib.InitWindow(o.WindowWidth, o.WindowHeight, "Mirrorbeat");
        RaylibLog.OpeningWindow = false;
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display or no OpenGL driver?)");
            return 1;
        }
        WindowIcon.Apply();
        // Escape is the back button: it must never close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        framesPerSecond = o.FramesPerSecond;
        int appliedFrameRate = ApplyFrameRate(int.MinValue);
        if (o.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        var renderer = new RaylibRenderer();
        renderer.Initialize(font);
        renderer.Overlay = new KeyboardOverlay(keyboard);
        var audio = RaylibAudioDevice.OpenOrSilent(out var audioDevice);
        MouseButtonHook.Install();
        host.Connect(audio, new RaylibInput());
        UpdateScreenSize();

        var game = HostSetup.GameOptionsFrom(o, paths);
        game.TimeServerUrl = platform.TimeServerUrl;
        if (!o.Gallery && !o.Diagnostics)
        {
            SongFiles.Install(paths);
        }
        var scenes = HostSetup.RegisterScenes(o, game, () => new DiagnosticsInfo(DescribeMachine(audio, renderer)));
        if (scenes is null)
        {
            audioDevice?.Dispose();
            Raylib.CloseWindow();
            return 1;
        }

        var runs = RunKeeping.Start(game, o.PrefsPath ?? paths.PrefsFile);
        host.Runs = runs.Recorder;
        host.Replay = runs.Driver;
        runs.OfferWatching();
        using var leaderboard = LeaderboardSender.Attach(runs.Archive, platform.LeaderboardUrl, paths.ConfigDirectory, game.Autoplay);
        if (inputs.Replay is { } replay)
        {
            runs.Play(replay);
        }

        int exitCode = 0;
        bool ended = false;
        try
        {
            host.Boot(scenes.FirstScene);
            exitCode = Loop(o, renderer, host, ref appliedFrameRate);
            ended = true;
        }
        finally
        {
            // After an error the stored files stay as last saved: a broken run's state is not kept.
            if (ended)
            {
                runs.Recorder.Finish();
                HostSetup.SaveOnExit();
            }
            renderer.Dispose();
            audioDevice?.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private static int Loop(CommandLineOptions o, RaylibRenderer renderer, GameHost host, ref int appliedFrameRate)
    {
        var timing = new FrameTiming();
        try
        {
            return RunFrames(o, renderer, host, ref appliedFrameRate, timing);
        }
        finally
        {
            timing.Report();
            if (!o.Gallery && !o.Diagnostics)
            {
                Log.Info(Game.Play.MotionWatch.Describe());
            }
        }
    }

    private static int RunFrames(CommandLineOptions o, RaylibRenderer renderer, GameHost host, ref int appliedFrameRate, FrameTiming timing)
    {
        bool screenshot = o.ScreenshotPath is not null;
        var scale = new RenderScalePolicy();
        int frame = 0;
        long allocatedAtHalf = 0;
        // Of what the steady frames allocate, the share of the engine's frame (the rest is drawing and the window's own).
        long allocatedInUpdate = 0;
        long allocatedInRendererAtHalf = 0;
        // The songs are mixed while the first frames show; their line is logged once they are done.
        bool soundsReported = o.Diagnostics;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested && !HostSetup.Interrupted)
        {
            timing.BeginFrame();
            UpdateScreenSize();

            // A replay plays the focus it recorded, frame by frame; setting the window's here too
            // would pause and resume the game (and its sound) twice a frame.
            if (!host.Replaying)
            {
                bool focused = screenshot || Raylib.IsWindowFocused();
                Application.IsFocused = focused;
                if (focused == Engine.Engine.HostPaused)
                {
                    Log.Info(focused ? "Window has the focus again: the game goes on" : "Window lost the focus: the game is paused");
                }
                Engine.Engine.SetHostPaused(!focused);
            }
            appliedFrameRate = ApplyFrameRate(appliedFrameRate);

            SongFiles.PassOnDrops();
            if (!soundsReported && SoundRendering.Report is { } report)
            {
                Log.Info(report);
                soundsReported = true;
            }
            float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
            // The window's frame clock is the sum of these: an --input script is timed by it and a
            // --record file stamped with it; a replay's frames run at their recorded lengths.
            long beforeUpdate = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(dt);
            if (allocatedAtHalf != 0)
            {
                allocatedInUpdate += GC.GetAllocatedBytesForCurrentThread() - beforeUpdate;
            }
            timing.EndUpdate();
            if (Input.GetControlDown(Control.Fullscreen))
            {
                // Takes effect from the next frame, which lays out for the new size.
                Raylib.ToggleBorderlessWindowed();
            }

            Raylib.BeginDrawing();
            Engine.Engine.Render(renderer);
            // Hand the last batch to GL here, so the measured draw time includes it.
            Rlgl.DrawRenderBatchActive();
            frame++;
            if (frame == 1)
            {
                CrashTests.Trigger(o.CrashTest);
            }
            if (screenshot && frame == o.Frames / 2)
            {
                allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
                allocatedInRendererAtHalf = renderer.AllocatedBytes;
            }
            if (screenshot && frame >= o.Frames)
            {
                // Read the picture before the buffers swap, while it is certainly the one just drawn;
                // what the run's frames allocated is read first, without the picture's file.
                timing.EndWork();
                long allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
                Log.Info("The last frame drew " + renderer.LastFrame);
                bool written = WriteScreenshot(o.ScreenshotPath!);
                Raylib.EndDrawing();
                int steady = frame - o.Frames / 2;
                if (steady > 0 && allocatedAtHalf != 0)
                {
                    long perFrame = (allocatedAtEnd - allocatedAtHalf) / steady;
                    Log.Info(string.Create(CultureInfo.InvariantCulture,
                        $"Window frames allocated {perFrame} bytes each over the second half of the run ({allocatedInUpdate / steady} in the engine's frame, {(renderer.AllocatedBytes - allocatedInRendererAtHalf) / steady} carrying out the draw list)"));
                }
                return written ? 0 : 1;
            }
            timing.EndWork();
            Raylib.EndDrawing();
            if (frame == 1)
            {
                SoundRendering.FirstFrameShown();
            }
            timing.EndFrame();
            FollowFrameTimes(scale, renderer, timing.LastIntervalSeconds, appliedFrameRate);
        }
        return 0;
    }

    /// <summary>Dynamic resolution: the game picture's scale follows how the frames keep up (see <see cref="RenderScalePolicy"/>).</summary>
    /// <param name="pace">The rate the window paces itself to (--fps or the game's); a frame is late against it.</param>
    private static void FollowFrameTimes(RenderScalePolicy scale, RaylibRenderer renderer, double frameSeconds, int pace)
    {
        float wanted = renderer.WantedRenderScale;
        if (wanted <= 0f)
        {
            return; // nothing drawn into a render texture yet
        }
        float before = scale.Applied;
        int fps = pace > 0 ? pace : 60;
        if (scale.Observe(frameSeconds, 1.0 / fps, wanted))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Game picture render scale {before:0.00} -> {scale.Applied:0.00} ({scale.LastReason})"));
        }
        renderer.RenderScaleCap = scale.Cap;
    }

    /// <summary>Lays the game out on the pixels actually drawn (they differ from the window size on high-density screens).</summary>
    private static void UpdateScreenSize()
    {
        Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
    }

    /// <summary>Applies the game's target frame rate whenever it changes (0 or less: as fast as vsync allows).</summary>
    // --fps: the window's own frame rate, over the game's.
    private static int? framesPerSecond;

    private static int ApplyFrameRate(int applied)
    {
        int wanted = framesPerSecond ?? Application.TargetFrameRate;
        if (wanted != applied)
        {
            Raylib.SetTargetFPS(Math.Max(0, wanted));
        }
        return wanted;
    }

    private static bool WriteScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Couldn't create the folder for the screenshot {full}: {e.Message}");
            return false;
        }
        // TakeScreenshot would write into the program's own folder; this writes where we were asked.
        try
        {
            ScreenCapture.WritePng(full, out int width, out int height);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Screenshot written: {full} ({width}x{height})"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Couldn't write the screenshot {full}: {e.Message}");
            return false;
        }
    }

    private static string[] DescribeMachine(IAudioDevice audio, RaylibRenderer r)
    {
        var c = CultureInfo.InvariantCulture;
        int monitor = Raylib.GetCurrentMonitor();
        string gl = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl11 => "OpenGL 1.1",
            GlVersion.OpenGl21 => "OpenGL 2.1",
            GlVersion.OpenGl33 => "OpenGL 3.3",
            GlVersion.OpenGl43 => "OpenGL 4.3",
            GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
            _ => "OpenGL (unknown profile)",
        };
        return new[]
        {
            $"renderer: {gl} profile, {RaylibLog.GlRenderer ?? "unknown renderer"} ({RaylibLog.GlVendor ?? "unknown vendor"})",
            $"driver: {RaylibLog.GlVersion ?? "unknown version"}",
            string.Create(c, $"monitor: {Raylib.GetMonitorName_(monitor)} {Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)} at {Raylib.GetMonitorRefreshRate(monitor)} Hz"),
            string.Create(c, $"window: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} pixels, target {Application.TargetFrameRate} fps"),
            "audio: " + audio.Description,
            "font: " + r.FontDescription,
            HostSetup.RuntimeLine(),
        };
    }
}
