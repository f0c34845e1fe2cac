/*
 * Checks which key presses switch fullscreen and which reach the game. The call reads one frame's
 * input state, returns whether fullscreen was asked for, and clears Enter in that same state when
 * the chord uses it.
 */
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Desktop.Tests;

public sealed class FullscreenChordTests
{
    [Theory]
    // held keys (the pressed one is also held this frame), key pressed this frame, fullscreen?, Enter left for the game?
    [InlineData(new[] { KeyCode.LeftAlt, KeyCode.Return }, KeyCode.Return, true, false)]
    [InlineData(new[] { KeyCode.RightAlt, KeyCode.Return }, KeyCode.Return, true, false)]
    [InlineData(new[] { KeyCode.Return }, KeyCode.Return, false, true)]
    [InlineData(new[] { KeyCode.F11 }, KeyCode.F11, true, false)]
    [InlineData(new[] { KeyCode.LeftAlt, KeyCode.Return }, KeyCode.None, false, false)]
    public void Alt_Enter_and_F11_go_to_the_window_and_plain_Enter_to_the_game(
        KeyCode[] held, KeyCode pressed, bool fullscreen, bool enterReachesGame)
    {
        var state = new InputState();
        foreach (var key in held)
        {
            state.KeyHeld[(int)key] = true;
        }
        // None means that nothing was pressed this frame. In the last row the chord is merely
        // still held: it must not toggle again, yet Enter must stay hidden from the game.
        if (pressed != KeyCode.None)
        {
            state.KeyDown[(int)pressed] = true;
        }

        bool requested = RaylibInput.SwallowFullscreenChord(state);

        Assert.Equal(fullscreen, requested);
        Assert.Equal(enterReachesGame, state.KeyDown[(int)KeyCode.Return]);
        Assert.Equal(enterReachesGame, state.KeyHeld[(int)KeyCode.Return]);
    }
}
