using System.Numerics;
using Orvex.Engine;
using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>The state of the devices at the start of a frame, read from the window (or scripted by tests).</summary>
public interface IRawInput
{
    /// <summary>The mouse in window pixels, origin at the top-left.</summary>
    Vector2 mousePosition { get; }

    bool mouseDown { get; }

    /// <summary>Whether any of the keyboard keys that make the engine's <paramref name="key"/> is down.</summary>
    bool IsKeyDown(Key key);

    /// <summary>Whether one keyboard key is down (for the player's bindings).</summary>
    bool IsKeyDown(KeyboardKey key);

    /// <summary>A key that went down since the last frame, or <see cref="KeyboardKey.Null"/>.</summary>
    KeyboardKey KeyPressed();

    /// <summary>The first gamepad's left stick, x right and y up, each -1 to 1; zero without a pad.</summary>
    Vector2 leftStick { get; }

    bool IsPadButtonDown(GamepadButton button);

    /// <summary>A pad button that went down since the last frame, or <see cref="GamepadButton.Unknown"/>.</summary>
    GamepadButton PadButtonPressed();

    /// <summary>The next character typed since the last frame, or 0.</summary>
    int NextTypedCharacter();
}
