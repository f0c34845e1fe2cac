using System.Globalization;
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>This frame's touches as one line: "id:Phase@x,y+dx,dy" each, in order.</summary>
internal static class TouchLog
{
    public static string Now()
    {
        var parts = new List<string>();
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}+{t.DeltaPosition.X},{t.DeltaPosition.Y}"));
        }
        return string.Join(' ', parts);
    }

    /// <summary>Runs <paramref name="frames"/> frames and gives the touches each one saw.</summary>
    public static List<string> Run(HeadlessHost host, int frames)
    {
        var seen = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            host.Frame();
            seen.Add(Now());
        }
        return seen;
    }
}
