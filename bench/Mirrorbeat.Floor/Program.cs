/*
 * Opens a raylib window and times a fixed load of circles, quads, text and a sine tone, as a lower
 * bound to hold the game's figures against. Main reads the options, sets up window, font, sound
 * and picture, then loops: feed the sound, draw into the picture, scale it to the window, present.
 * Timestamps around those stages fill two lists, and a byte count taken halfway gives the
 * allocation figure. After the loop the medians and peak memory go to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Mirrorbeat.Floor;

/// <summary>
/// The least a window doing the game's job can cost: open the same window, draw into a 1280x720
/// picture as many shapes of the same kinds as a rain frame draws (filled circles and quads), show
/// it on the screen, write the same amount of text in the same font over it and keep a sound
/// stream fed. No game, no engine. It prints the figures the game's window log prints, measured
/// the same way: process start to first frame, median frame and draw times, bytes allocated a
/// frame and peak resident memory.
/// </summary>
internal static class Program
{
    /// <summary>
    /// The shapes are drawn at this size whatever the window's, so --window changes the cost of the
    /// final scaling but not of the shapes.
    /// </summary>
    private const int PictureWidth = 1280;
    private const int PictureHeight = 720;

    private static int Main(string[] args)
    {
        // A rain frame of the game, as its window log's "The last frame drew" line counts it: 354 shapes
        // of about 23,000 triangle corners (most of them round and feathered) and the score's few characters.
        int width = 1280, height = 720, frames = 600, circles = 300, quads = 54, characters = 8, rate = 48000;
        bool fullscreen = false;
        string font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        for (int i = 0; i < args.Length; i++)
        {
            // Looked up before the option is known; the cases that use it also move i past it, and
            // --fullscreen leaves it alone.
            string next = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--window":
                    // "1920x1080" splits into 1920 and 1080; the x has to be lower case.
                    var parts = next.Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--frames": frames = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--circles": circles = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--quads": quads = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--characters": characters = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--font": font = next; i++; break;
                case "--fullscreen": fullscreen = true; break;
                default:
                    Console.Error.WriteLine("floor: unknown argument " + args[i]);
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags are read when the window is created, so they have to be set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Mirrorbeat");
        Raylib.SetTargetFPS(60);
        if (fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        // Needs the open window, since the glyphs go into a texture. The font is loaded at 32, the
        // size the text is drawn at, so glyphs are not rescaled.
        var face = File.Exists(font) ? Raylib.LoadFontEx(font, 32, null, 0) : Raylib.GetFontDefault();
        Raylib.InitAudioDevice();
        // Applies to streams loaded afterwards, so it comes before LoadAudioStream. It equals the
        // chunk length below, so one update fills one buffer.
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        var stream = Raylib.LoadAudioStream((uint)rate, 32, 1);
        Raylib.PlayAudioStream(stream);
        var chunk = new float[1024];
        // Carried over from chunk to chunk, so the tone has no jump where two chunks meet.
        double phase = 0;
        var picture = Raylib.LoadRenderTexture(PictureWidth, PictureHeight);
        // Always adds up to the asked length: 8 gives MMMMbbbb, 7 gives MMMbbbb.
        string text = new string('M', characters / 2) + new string('b', characters - characters / 2);

        // Sized for the whole run up front, so adding a sample does not grow the list and show up
        // in the bytes per frame.
        var intervals = new List<double>(frames);
        var draws = new List<double>(frames);
        long last = 0;
        long allocatedAtHalf = 0;
        for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            // Taken before the sound is fed, so the draw time includes filling the audio buffers.
            long start = Stopwatch.GetTimestamp();
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                for (int s = 0; s < chunk.Length; s++)
                {
                    chunk[s] = 0.2f * MathF.Sin((float)phase);
                    // 440 Hz at 48000 samples a second moves the phase by about 0.0576 radians a
                    // sample, roughly 109 samples a cycle.
                    phase += 2 * Math.PI * 440 / rate;
                }
                unsafe
                {
                    // The array is pinned because raylib takes a bare pointer and the collector
                    // could otherwise move it during the call.
                    fixed (float* p = chunk)
                    {
                        Raylib.UpdateAudioStream(stream, p, chunk.Length);
                    }
                }
            }
            // Time comes from the frame number, not the clock, so each run draws the same pictures
            // however fast it goes.
            float t = frame / 60f;
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(picture);
            Raylib.ClearBackground(new Color(18, 20, 40, 255));
            for (int c = 0; c < circles; c++)
            {
                // Circle 10 at frame 60 (t = 1) lands at x = (970 + 240) % 1280 = 1210 and y =
                // (530 + 300) % 720 = 110, with radius 4.
                float x = (c * 97 + t * 240) % PictureWidth;
                float y = (c * 53 + t * 300) % PictureHeight;
                Raylib.DrawCircleV(new Vector2(x, y), 3 + c % 9, new Color(120, 180, 255, 200));
            }
            for (int q = 0; q < quads; q++)
            {
                // The origin passed below is half the size, so this position is the quad's centre
                // and it turns about it.
                var r = new Rectangle((q * 131 + t * 180) % PictureWidth, (q * 71) % PictureHeight, 18 + q % 40, 10 + q % 24);
                Raylib.DrawRectanglePro(r, new Vector2(r.Width / 2, r.Height / 2), (q * 7 + t * 30) % 360, new Color(230, 90, 120, 255));
            }
            Raylib.EndTextureMode();
            var sw = Raylib.GetScreenWidth();
            var sh = Raylib.GetScreenHeight();
            // The source height is negative because a render texture is stored bottom row first
            // and would show upside down. The window can be resized, so its size is read each
            // frame.
            Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, PictureWidth, -PictureHeight), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, Color.White);
            Raylib.DrawTextEx(face, text, new Vector2(24, 24), 32, 1, Color.White);
            // Sends the queued shapes to the graphics driver now; otherwise that work would happen
            // inside EndDrawing, outside the draw time and mixed with the wait for the screen.
            Rlgl.DrawRenderBatchActive();
            long drawn = Stopwatch.GetTimestamp();
            // By halfway the start-up allocations are over, so the figure shows the steady state:
            // with 600 frames, the bytes after frame 300 divided by 300.
            if (frame == frames / 2)
            {
                allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
            }
            Raylib.EndDrawing();
            long shown = Stopwatch.GetTimestamp();
            if (frame == 1)
            {
                using var self = Process.GetCurrentProcess();
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the process started"));
            }
            // The first second is left out as warm-up, so 600 frames give 540 samples. It also
            // means last holds an earlier frame's time.
            if (frame > 60)
            {
                intervals.Add(Stopwatch.GetElapsedTime(last, shown).TotalMilliseconds);
                draws.Add(Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds);
            }
            last = shown;
        }
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedAtHalf) / Math.Max(1, frames - frames / 2);
        var c2 = CultureInfo.InvariantCulture;
        Console.Error.WriteLine(string.Create(c2, $"Window frames allocated {perFrame} bytes each over the second half of the run"));
        Console.Error.WriteLine(string.Create(c2, $"Frame time: median {Median(intervals):0.0} ms ({1000 / Median(intervals):0.0} fps) over {intervals.Count} frames"));
        Console.Error.WriteLine(string.Create(c2, $"Draw time: median {Median(draws):0.00} ms over {draws.Count} frames"));
        Console.Error.WriteLine(string.Create(c2, $"Peak memory: {PeakResidentBytes() / (1024.0 * 1024.0):0.0} MiB resident"));
        // Released before CloseWindow and CloseAudioDevice, which take down the graphics context
        // and sound device these belong to.
        Raylib.UnloadRenderTexture(picture);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place. An even count takes the upper of the two middle values:
    /// index 270 of 540. An empty list, as after 60 frames or fewer, gives 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// Reads Linux's own high-water mark of resident memory, which is given in kB: "VmHWM: 51200
    /// kB" becomes 52,428,800 bytes, printed as 50.0 MiB. Without such a line the result is 0.
    /// </summary>
    private static long PeakResidentBytes()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }
        return 0;
    }
}
