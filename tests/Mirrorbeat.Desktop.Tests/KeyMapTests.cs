/*
 * Checks the two lookup tables of KeyMap against each other. The first test walks the engine keys
 * through ToRaylib and back through FromRaylib; the second pins chosen Raylib keys to the engine
 * key they report.
 */
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.InputSystem;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_its_own_raylib_key_and_maps_back()
    {
        var used = new HashSet<KeyboardKey>();
        // Index 0 is skipped, and Count serves as the exclusive upper bound, so a newly added
        // engine key is tested without touching this loop.
        for (int k = 1; k < (int)KeyCode.Count; k++)
        {
            var raylib = KeyMap.ToRaylib[k];
            Assert.True(raylib != KeyboardKey.Null, $"{(KeyCode)k} has no Raylib key");
            Assert.True(used.Add(raylib), $"{(KeyCode)k} shares {raylib} with another key");
            Assert.Equal((KeyCode)k, KeyMap.FromRaylib[(int)raylib]);
        }
    }

    /// <summary>
    /// FromRaylib may be many-to-one: Enter and KpEnter both give Return. F5 stands for a key
    /// without a mapping, which gives None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.Return)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Space, KeyCode.Space)]
    [InlineData(KeyboardKey.M, KeyCode.M)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.F11, KeyCode.F11)]
    [InlineData(KeyboardKey.F3, KeyCode.F3)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.F5, KeyCode.None)]
    public void Raylib_keys_report_the_engine_key_the_game_reads(KeyboardKey raylib, KeyCode expected) =>
        Assert.Equal(expected, KeyMap.FromRaylib[(int)raylib]);
}
