namespace Mirrorbeat.Engine.InputSystem;

/// <summary>Keys the game and toolkit read. Escape doubles as the phone's back button.</summary>
public enum KeyCode
{
    None = 0,
    Space,
    Escape,
    Return,
    Backspace,
    Tab,
    LeftAlt,
    RightAlt,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    F1,
    F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F3,
    Count,
}
