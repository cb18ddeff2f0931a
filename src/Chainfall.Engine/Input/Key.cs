/*
 * Numbers the keys by position, since no member has an explicit value: None is 0 and so the
 * default of an unset Key, and a member inserted midway shifts the number of each one after it.
 */
namespace Chainfall.Engine.Input;

/// <summary>The keys the game reads; the host maps its keyboard onto these.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    Space,
    LeftShift,
    RightShift,
    Enter,
    Escape,
    Backspace,
    Tab,
    PageUp,
    PageDown,
    Home,
    End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftControl, RightControl, LeftAlt, RightAlt, Insert, Delete,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
}
