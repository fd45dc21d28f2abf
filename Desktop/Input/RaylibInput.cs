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
    private static readonly GamepadButton[] PAD_BUTTONS = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    /// <summary>The keyboard key behind an engine key (Enter also answers to the keypad's).</summary>
    public static KeyboardKey Code(Key key) => key switch
    {
        Key.Space => KeyboardKey.Space,
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.W => KeyboardKey.W,
        Key.A => KeyboardKey.A,
        Key.S => KeyboardKey.S,
        Key.D => KeyboardKey.D,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.F11 => KeyboardKey.F11,
        _ => KeyboardKey.Null,
    };

    public Vector2 mousePosition => Raylib.GetMousePosition();

    public bool mouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool IsKeyDown(Key key) => IsKeyDown(Code(key)) || (key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));

    public bool IsKeyDown(KeyboardKey key) => key != KeyboardKey.Null && Raylib.IsKeyDown(key);

    public KeyboardKey KeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();

    public Vector2 leftStick => Raylib.IsGamepadAvailable(0)
        ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
        : Vector2.Zero;

    public bool IsPadButtonDown(GamepadButton button) => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, button);

    public GamepadButton PadButtonPressed()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            return GamepadButton.Unknown;
        }
        foreach (GamepadButton b in PAD_BUTTONS)
        {
            if (Raylib.IsGamepadButtonPressed(0, b))
            {
                return b;
            }
        }
        return GamepadButton.Unknown;
    }

    public bool padLeftShoulderDown => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1);

    public bool padRightShoulderDown => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1);

    public int NextTypedCharacter() => Raylib.GetCharPressed();
}
