using System.Numerics;
using Orvex.Engine;
using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>
/// Device state from raylib. raylib polls events inside EndDrawing, and the state then holds until the next
/// EndDrawing, so reading it at the start of a frame sees exactly what arrived since the last one.
/// </summary>
public sealed class RaylibInput : IRawInput
{
    public Vector2 mousePosition => Raylib.GetMousePosition();

    public bool mouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool IsKeyDown(Key key) => key switch
    {
        Key.Space => Raylib.IsKeyDown(KeyboardKey.Space),
        Key.Escape => Raylib.IsKeyDown(KeyboardKey.Escape),
        Key.Enter => Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
        Key.Backspace => Raylib.IsKeyDown(KeyboardKey.Backspace),
        Key.Tab => Raylib.IsKeyDown(KeyboardKey.Tab),
        Key.W => Raylib.IsKeyDown(KeyboardKey.W),
        Key.A => Raylib.IsKeyDown(KeyboardKey.A),
        Key.S => Raylib.IsKeyDown(KeyboardKey.S),
        Key.D => Raylib.IsKeyDown(KeyboardKey.D),
        Key.Up => Raylib.IsKeyDown(KeyboardKey.Up),
        Key.Down => Raylib.IsKeyDown(KeyboardKey.Down),
        Key.Left => Raylib.IsKeyDown(KeyboardKey.Left),
        Key.Right => Raylib.IsKeyDown(KeyboardKey.Right),
        Key.F11 => Raylib.IsKeyDown(KeyboardKey.F11),
        _ => false,
    };

    public Vector2 leftStick => Raylib.IsGamepadAvailable(0)
        ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
        : Vector2.Zero;

    public bool padSouthDown => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);

    public bool padEastDown => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);

    public bool padLeftShoulderDown => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1);

    public bool padRightShoulderDown => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1);

    public int NextTypedCharacter() => Raylib.GetCharPressed();
}
