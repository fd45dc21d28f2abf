using System.Numerics;
using Orvex.Engine;
using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>
/// Turns the desktop's devices into the one kind of input the game knows. The mouse is the finger
/// (pointer 0). The steering keys (WASD unless rebound), the arrows, the pad's d-pad and left stick
/// steer by playing a finger gesture (pointer 1) on the UI element marked for keyboard steering: down
/// at its centre, moves towards the held direction, up on release. The skill's key and pad button
/// (Space and the south button unless rebound) are the Space key (the skill's shortcut), the back
/// binding (Esc and the east button) is Escape (the back button's). In the menus Enter and the pad's south
/// button press the screen's main button, Left/Right and the shoulders step the carousel. While the text-entry overlay is
/// open it takes the keys; while a rebinding waits, the key or button pressed goes to it.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    public const int MOUSE_POINTER = 0;
    public const int STICK_POINTER = 1;
    public const float DEAD_ZONE = 0.2f;

    /// <summary>How far the synthetic finger goes from the centre, as a share of the screen height.</summary>
    public const float STICK_REACH = 80f / 2688f;

    private static readonly Key[] KEYS =
    {
        Key.Space, Key.Escape, Key.Enter, Key.Backspace, Key.Tab, Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.F11,
    };

    private readonly IRawInput _raw;
    private readonly bool[] _wasDown = new bool[KEYS.Length];
    private bool _mouseWasDown;
    private Vector2 _lastMouse;
    private bool _stickDown;
    private Vector2 _stickCentre;
    private Vector2 _stickFinger;
    private int _frame;

    private readonly ControlBindings _defaults = new();

    public DesktopInput(IRawInput raw, DesktopControls? controls = null)
    {
        _raw = raw;
        this.controls = controls;
    }

    /// <summary>The player's settings (set once the save is open); null keeps the default bindings.</summary>
    public DesktopControls? controls { get; set; }

    public ControlBindings bindings => controls?.bindings ?? _defaults;

    /// <summary>Where the UI's steering area is looked up; set once the world exists.</summary>
    public World? world { get; set; }

    /// <summary>The game area within the window: left, top, width, height in window pixels.</summary>
    public (float x, float y, float width, float height) gameArea { get; set; } = (0f, 0f, 1f, 1f);

    /// <summary>The open text-entry overlay, if any, and its box in game pixels (bottom-left origin).</summary>
    public Func<(TextEntryOverlay? overlay, Rect box)>? textEntry { get; set; }

    /// <summary>The steering direction of the last poll (unit length or zero), in screen axes (x right, y up).</summary>
    public Vector2 steering { get; private set; }

    /// <summary>Game pixels, origin at the bottom-left, from window pixels.</summary>
    public Vector2 ToGame(Vector2 window) => new(window.X - gameArea.x, gameArea.height - (window.Y - gameArea.y));

    public void Poll(InputQueue queue)
    {
        queue.Clear();
        _frame++;
        (TextEntryOverlay? overlay, Rect box) = textEntry?.Invoke() ?? (null, default);
        bool typing = overlay is { active: true };

        PollMouse(queue, typing ? overlay : null, box);
        if (typing)
        {
            PollTyping(overlay!);
            EndStick(queue);
            return;
        }
        while (_raw.NextTypedCharacter() != 0)
        {
            // Characters typed while no text field is open are not for anyone.
        }
        if (controls != null && controls.Capture(_raw))
        {
            // The press became a binding; until it is let go it is nobody's input.
            for (int i = 0; i < KEYS.Length; i++)
            {
                _wasDown[i] = IsDown(KEYS[i]);
            }
            return;
        }

        for (int i = 0; i < KEYS.Length; i++)
        {
            Key k = KEYS[i];
            bool down = IsDown(k);
            if (down)
            {
                queue.keysHeld.Add(k);
                if (!_wasDown[i])
                {
                    queue.keysPressed.Add(k);
                }
            }
            _wasDown[i] = down;
        }
        Steer(queue);
    }

    private void PollMouse(InputQueue queue, TextEntryOverlay? overlay, Rect box)
    {
        bool down = _raw.mouseDown;
        Vector2 p = ToGame(_raw.mousePosition);
        if (down && !_mouseWasDown)
        {
            if (overlay != null && !box.Contains(p))
            {
                overlay.Close(KeyboardStatus.LostFocus);
            }
            queue.pointerEvents.Add(new PointerEvent(PointerPhase.Down, p, MOUSE_POINTER));
        }
        else if (down && p != _lastMouse)
        {
            queue.pointerEvents.Add(new PointerEvent(PointerPhase.Move, p, MOUSE_POINTER));
        }
        else if (!down && _mouseWasDown)
        {
            queue.pointerEvents.Add(new PointerEvent(PointerPhase.Up, p, MOUSE_POINTER));
        }
        _mouseWasDown = down;
        _lastMouse = p;
    }

    private void PollTyping(TextEntryOverlay overlay)
    {
        for (int c = _raw.NextTypedCharacter(); c != 0; c = _raw.NextTypedCharacter())
        {
            overlay.Type(c);
        }
        for (int i = 0; i < KEYS.Length; i++)
        {
            Key k = KEYS[i];
            bool down = _raw.IsKeyDown(k);
            if (down && !_wasDown[i])
            {
                switch (k)
                {
                    case Key.Enter:
                        overlay.Close(KeyboardStatus.Done);
                        break;
                    case Key.Escape:
                        overlay.Close(KeyboardStatus.Canceled);
                        break;
                    case Key.Backspace:
                        overlay.Backspace();
                        break;
                }
            }
            _wasDown[i] = down;
        }
    }

    /// <summary>
    /// An engine key as the player's bindings make it: Space from the skill's key or button, Escape from
    /// the back binding, W A S D from the steering keys; the others straight from the keyboard.
    /// </summary>
    private bool IsDown(Key k) => k switch
    {
        Key.Space => Bound(ControlAction.Skill),
        Key.Escape => Bound(ControlAction.Back),
        Key.W => _raw.IsKeyDown(bindings.Key(ControlAction.Up)),
        Key.S => _raw.IsKeyDown(bindings.Key(ControlAction.Down)),
        Key.A => _raw.IsKeyDown(bindings.Key(ControlAction.Left)),
        Key.D => _raw.IsKeyDown(bindings.Key(ControlAction.Right)),
        // The menus: the pad's south button confirms (no screen has both a skill and a main button), the
        // shoulders step the carousel without steering.
        Key.Enter => _raw.IsKeyDown(k) || _raw.IsPadButtonDown(GamepadButton.RightFaceDown),
        Key.Left => _raw.IsKeyDown(k) || _raw.IsPadButtonDown(GamepadButton.LeftTrigger1),
        Key.Right => _raw.IsKeyDown(k) || _raw.IsPadButtonDown(GamepadButton.RightTrigger1),
        _ => _raw.IsKeyDown(k),
    };

    private bool Bound(ControlAction a) => _raw.IsKeyDown(bindings.Key(a)) || _raw.IsPadButtonDown(bindings.Pad(a));

    /// <summary>The held direction: the steering bindings and the arrows first, else the pad's stick past its dead zone.</summary>
    private Vector2 ReadDirection()
    {
        var d = Vector2.Zero;
        if (Bound(ControlAction.Up) || _raw.IsKeyDown(Key.Up))
        {
            d.Y += 1f;
        }
        if (Bound(ControlAction.Down) || _raw.IsKeyDown(Key.Down))
        {
            d.Y -= 1f;
        }
        if (Bound(ControlAction.Right) || _raw.IsKeyDown(Key.Right))
        {
            d.X += 1f;
        }
        if (Bound(ControlAction.Left) || _raw.IsKeyDown(Key.Left))
        {
            d.X -= 1f;
        }
        if (d == Vector2.Zero)
        {
            Vector2 s = _raw.leftStick;
            if (s.Length() > DEAD_ZONE)
            {
                d = s;
            }
        }
        return d == Vector2.Zero ? d : Vector2.Normalize(d);
    }

    private void Steer(InputQueue queue)
    {
        Vector2 dir = ReadDirection();
        steering = dir;
        if (dir == Vector2.Zero)
        {
            EndStick(queue);
            return;
        }
        if (!_stickDown)
        {
            if (world == null || !world.ui.TryGetKeyboardStickRect(out Rect area))
            {
                return;
            }
            _stickCentre = area.center;
            _stickFinger = _stickCentre;
            _stickDown = true;
            queue.pointerEvents.Add(new PointerEvent(PointerPhase.Down, _stickCentre, STICK_POINTER));
        }
        // A held finger is never quite still; the small alternation keeps the drag updates coming
        // every frame without changing the direction.
        float reach = gameArea.height * STICK_REACH * ((_frame & 1) == 0 ? 1f : 0.9f);
        _stickFinger = _stickCentre + dir * reach;
        queue.pointerEvents.Add(new PointerEvent(PointerPhase.Move, _stickFinger, STICK_POINTER));
    }

    private void EndStick(InputQueue queue)
    {
        if (!_stickDown)
        {
            return;
        }
        _stickDown = false;
        // Lift where the finger last was, so the release carries the last direction.
        queue.pointerEvents.Add(new PointerEvent(PointerPhase.Up, _stickFinger, STICK_POINTER));
    }
}
