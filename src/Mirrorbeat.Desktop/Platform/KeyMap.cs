using Mirrorbeat.Engine.InputSystem;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>Which Raylib key stands for each of the engine's key codes, both ways.</summary>
internal static class KeyMap
{
    /// <summary>Raylib key codes are below this (GLFW's last key is 348).</summary>
    public const int RaylibKeyLimit = 400;

    /// <summary>Index: <see cref="KeyCode"/>; value: its main Raylib key.</summary>
    public static readonly KeyboardKey[] ToRaylib = BuildForward();

    /// <summary>Index: Raylib key code; value: the engine key it reports (None when unmapped).</summary>
    public static readonly KeyCode[] FromRaylib = BuildBackward();

    private static KeyboardKey[] BuildForward()
    {
        var map = new KeyboardKey[(int)KeyCode.Count];
        map[(int)KeyCode.Space] = KeyboardKey.Space;
        map[(int)KeyCode.Escape] = KeyboardKey.Escape;
        map[(int)KeyCode.Return] = KeyboardKey.Enter;
        map[(int)KeyCode.Backspace] = KeyboardKey.Backspace;
        map[(int)KeyCode.Tab] = KeyboardKey.Tab;
        map[(int)KeyCode.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)KeyCode.RightAlt] = KeyboardKey.RightAlt;
        map[(int)KeyCode.LeftShift] = KeyboardKey.LeftShift;
        map[(int)KeyCode.RightShift] = KeyboardKey.RightShift;
        map[(int)KeyCode.LeftControl] = KeyboardKey.LeftControl;
        map[(int)KeyCode.RightControl] = KeyboardKey.RightControl;
        map[(int)KeyCode.UpArrow] = KeyboardKey.Up;
        map[(int)KeyCode.DownArrow] = KeyboardKey.Down;
        map[(int)KeyCode.LeftArrow] = KeyboardKey.Left;
        map[(int)KeyCode.RightArrow] = KeyboardKey.Right;
        map[(int)KeyCode.F1] = KeyboardKey.F1;
        map[(int)KeyCode.F3] = KeyboardKey.F3;
        map[(int)KeyCode.F11] = KeyboardKey.F11;
        for (int i = 0; i < 26; i++)
        {
            map[(int)KeyCode.A + i] = KeyboardKey.A + i;
        }
        for (int i = 0; i < 10; i++)
        {
            map[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        }
        return map;
    }

    private static KeyCode[] BuildBackward()
    {
        var map = new KeyCode[RaylibKeyLimit];
        for (int k = 1; k < (int)KeyCode.Count; k++)
        {
            int raylib = (int)ToRaylib[k];
            if (raylib > 0 && raylib < RaylibKeyLimit)
            {
                map[raylib] = (KeyCode)k;
            }
        }
        // The keypad's Enter finishes text entry too.
        map[(int)KeyboardKey.KpEnter] = KeyCode.Return;
        return map;
    }
}
