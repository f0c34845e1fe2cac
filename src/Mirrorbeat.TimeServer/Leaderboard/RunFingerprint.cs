using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>
/// What makes a run the run it is: everything that decides how it plays (the state at its load,
/// its rules, every frame's time, focus, song time and press, every event), hashed. Not the score
/// it claims, the best before it or the runners' recorded heights, which only describe the run:
/// a copy with those touched up is still the same run and is refused as one already sent.
/// </summary>
public static class RunFingerprint
{
    public static string Of(RunReplay run)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder(run.Frames.Count * 24);
        text.Append(c, $"{run.FromRestart} {run.Random.S0:x8}{run.Random.S1:x8}{run.Random.S2:x8}{run.Random.S3:x8} {F(run.Phase)} {F(run.SongTime)} {F(run.SongLast)}\n");
        foreach (bool b in run.Held)
        {
            text.Append(b ? '1' : '0');
        }
        foreach (bool b in run.PressedSinceStep)
        {
            text.Append(b ? '1' : '0');
        }
        text.Append(c, $"\n{run.Invincible} {run.StartRun} {run.SameTrack} {run.Practice} {run.OffsetMs} {run.Track}\n");
        foreach (var f in run.Frames)
        {
            text.Append(F(f.Seconds)).Append(f.Focused ? " 1 " : " 0 ").Append(f.ReadMusic ? F(f.MusicTime) : "-").Append(f.PressTaken ? " 1" : " 0");
            for (int e = f.FirstEvent; e < f.FirstEvent + f.EventCount; e++)
            {
                var ev = run.Events[e];
                text.Append(' ').Append(ev.Kind.ToString()).Append(':').Append(ev.Kind == ReplayEventKind.Click ? ev.Path : ev.Control.ToString());
            }
            text.Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
