namespace Orvex.Engine;

/// <summary>The keys the game and its UI listen to (the desktop layer maps its keyboard and pad onto them).</summary>
public enum Key
{
    None = 0,
    Space,
    Escape,
    Enter,
    Backspace,
    Tab,
    W,
    A,
    S,
    D,
    Up,
    Down,
    Left,
    Right,
    F11,
}
