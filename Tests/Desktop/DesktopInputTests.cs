/*
 * Drives DesktopInput with device state set by hand and checks the keys, pointer events and
 * steering that come out. ScriptedRawInput stands in for the keyboard, mouse and pad: a test
 * changes its fields, then calls Poll, which compares them with the previous poll to tell a new
 * press from a hold. The simpler tests read the InputQueue directly. The joystick tests use Rig,
 * which carries the queue into a running game world, steps it and records the updates the joystick
 * sends.
 */
using System.Numerics;
using Orvex.Desktop;
using Orvex.Engine;
using Orvex.Tests.Engine.UI;
using Orvex.Tests.Game.Flow;
using Raylib_cs;

namespace Orvex.Tests.Desktop;

/// <summary>Device state set by the test, frame by frame.</summary>
internal sealed class ScriptedRawInput : IRawInput
{
    /// <summary>Engine keys held, each as the keyboard key behind it.</summary>
    public readonly HashSet<Key> held = new();
    /// <summary>
    /// Keyboard keys held directly, for keys such as Q that a test binds itself. Only the
    /// KeyboardKey overload of IsKeyDown looks here.
    /// </summary>
    public readonly HashSet<KeyboardKey> heldRaw = new();
    public readonly HashSet<GamepadButton> pad = new();
    public readonly Queue<int> typed = new();
    /// <summary>
    /// The next press to report, Null when there is none. Reading it through KeyPressed clears it,
    /// so it is seen by one reader only.
    /// </summary>
    public KeyboardKey pressed = KeyboardKey.Null;
    public GamepadButton padPressed = GamepadButton.Unknown;

    public Vector2 mousePosition { get; set; }
    public bool mouseDown { get; set; }
    public Vector2 leftStick { get; set; }

    public bool padSouthDown
    {
        // Writes into pad, so the shorthand property and a direct pad.Add act on the same state.
        set => Set(pad, GamepadButton.RightFaceDown, value);
    }

    public bool padEastDown
    {
        set => Set(pad, GamepadButton.RightFaceRight, value);
    }

    private static void Set<T>(HashSet<T> set, T item, bool on)
    {
        if (on)
        {
            set.Add(item);
        }
        else
        {
            set.Remove(item);
        }
    }

    public bool IsKeyDown(Key key) => held.Contains(key);

    /// <summary>
    /// Joins both sets: a key counts as down if it was added raw, or if an engine key in held maps
    /// to it through RaylibInput.Code. Adding Key.D to held thus answers for the keyboard's D as
    /// well.
    /// </summary>
    public bool IsKeyDown(KeyboardKey key) => heldRaw.Contains(key) || held.Any(k => RaylibInput.Code(k) == key);

    public KeyboardKey KeyPressed()
    {
        KeyboardKey k = pressed;
        pressed = KeyboardKey.Null;
        return k;
    }

    public bool IsPadButtonDown(GamepadButton button) => pad.Contains(button);

    public GamepadButton PadButtonPressed()
    {
        GamepadButton b = padPressed;
        padPressed = GamepadButton.Unknown;
        return b;
    }

    /// <summary>
    /// Hands out one character per call and 0 once the queue is empty, which tells the caller to
    /// stop reading.
    /// </summary>
    public int NextTypedCharacter() => typed.Count > 0 ? typed.Dequeue() : 0;
}

public class DesktopInputTests
{
    /// <summary>The shipped joystick in a playing game, fed by the desktop input through the world's scripted source.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly FlowWorld flow = new();
        public readonly Joystick stick;
        public readonly List<(Vector2 direction, InputArea.State state)> updates = new();
        public readonly ScriptedRawInput raw = new();
        public readonly DesktopInput input;
        /// <summary>
        /// Reused from frame to frame; Poll replaces what the last frame left in it, so a returned
        /// queue is valid only until the next Frame.
        /// </summary>
        private readonly InputQueue _queue = new();

        public Rig()
        {
            flow.t.Step();
            // The joystick tests need a game in play, so a world that starts elsewhere fails here
            // and not later with missing updates.
            Assert.Equal(Orvex.Game.States.Playing, flow.game.state);
            Canvas canvas = UIKit.Canvas(flow.t.world);
            // A cache of its own: resource caches are not shared between tests running side by side.
            SceneObject template = new ResourceCache(ResourceCache.DefaultRoot()).LoadTemplateRoot("UI/Joystick")!;
            stick = flow.t.world.Instantiate(template, canvas.transform).GetComponent<Joystick>()!;
            // Subscribed before the next step, so that the list holds the updates from the very
            // first one.
            stick.onJoystickUpdated += (d, s) => updates.Add((d, s));
            flow.t.Step();
            // The game area starts at the window's corner, so there are no bars to subtract in
            // these tests.
            input = new DesktopInput(raw) { world = flow.t.world, gameArea = (0f, 0f, 1248f, 2688f) };
        }

        /// <summary>One frame: the desktop input reads the devices, the world receives what it produced.</summary>
        public InputQueue Frame()
        {
            // Order matters: the devices are read first, the queue is passed on next, and the step
            // comes last so that the world sees this frame's input within the same frame. Pointer
            // events and pressed keys are forwarded; held keys are not.
            input.Poll(_queue);
            ScriptedInput s = flow.t.platform.scriptedInput;
            foreach (PointerEvent e in _queue.pointerEvents)
            {
                switch (e.phase)
                {
                    case PointerPhase.Down:
                        s.PointerDown(e.position, e.pointerId);
                        break;
                    case PointerPhase.Move:
                        s.PointerMove(e.position, e.pointerId);
                        break;
                    // Any phase other than Down and Move is handed on as a release.
                    default:
                        s.PointerUp(e.position, e.pointerId);
                        break;
                }
            }
            foreach (Key k in _queue.keysPressed)
            {
                s.PressKey(k);
            }
            flow.t.Step();
            return _queue;
        }

        public void Dispose() => flow.Dispose();
    }

    /// <summary>
    /// Compares by distance, because normalised directions carry rounding error.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void KeyHeldForASecond_IsOneBegan_ThenExecutingUpdates_ThenOneEnded_WithTheUnitDirection()
    {
        using var rig = new Rig();
        rig.raw.held.Add(Key.D);
        for (int i = 0; i < 60; i++)
        {
            rig.Frame();
        }
        rig.raw.held.Remove(Key.D);
        rig.Frame();
        // One more frame after the release, which would show up a second Ended.
        rig.Frame();

        List<(Vector2 direction, InputArea.State state)> u = rig.updates;
        Assert.Equal(InputArea.State.Began, u[0].state);
        Assert.Equal(1, u.Count(x => x.state == InputArea.State.Began));
        Assert.Equal(InputArea.State.Ended, u[^1].state);
        Assert.Equal(1, u.Count(x => x.state == InputArea.State.Ended));
        List<(Vector2 direction, InputArea.State state)> executing = u.Where(x => x.state == InputArea.State.Executing).ToList();
        // The first of the 60 held frames reports Began, which leaves at least 59 for Executing.
        Assert.True(executing.Count >= 59, $"{executing.Count} executing updates");
        foreach ((Vector2 d, _) in executing)
        {
            Near(Vector2.UnitX, d);
        }
        // The last update still carries the direction held before the release, not zero.
        Near(Vector2.UnitX, u[^1].direction);
    }

    /// <summary>
    /// Keys, stick and expected direction. Up is positive y; A with W gives (-1, 1) scaled to
    /// length one, about (-0.71, 0.71), so diagonals are no faster; opposite keys cancel. The stick
    /// at (0.1, 0.12) is about 0.16 long and counts as centred.
    /// </summary>
    public static TheoryData<Key[], Vector2, Vector2> Directions => new()
    {
        { new[] { Key.W }, Vector2.Zero, Vector2.UnitY },
        { new[] { Key.Down }, Vector2.Zero, -Vector2.UnitY },
        { new[] { Key.A, Key.W }, Vector2.Zero, Vector2.Normalize(new Vector2(-1f, 1f)) },
        { new[] { Key.Left, Key.Right }, Vector2.Zero, Vector2.Zero },
        { Array.Empty<Key>(), new Vector2(0.6f, -0.8f), new Vector2(0.6f, -0.8f) },
        { Array.Empty<Key>(), new Vector2(0.1f, 0.12f), Vector2.Zero }, // inside the dead zone
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void KeysAndStick_SteerTheJoystickInScreenAxes(Key[] keys, Vector2 stick, Vector2 expected)
    {
        using var rig = new Rig();
        foreach (Key k in keys)
        {
            rig.raw.held.Add(k);
        }
        rig.raw.leftStick = stick;
        rig.Frame();
        rig.Frame();
        Near(expected, rig.input.steering);
        if (expected == Vector2.Zero)
        {
            // No direction must mean no touch at all: the joystick may not even report Began.
            Assert.Empty(rig.updates);
        }
        else
        {
            Near(expected, rig.stick.direction);
        }
    }

    [Fact]
    public void Mouse_IsTheFinger_WithTheOriginAtTheBottomLeftOfTheGameArea()
    {
        var raw = new ScriptedRawInput();
        var input = new DesktopInput(raw) { gameArea = (100f, 0f, 600f, 1300f) }; // pillarboxed: 100 px bars
        var q = new InputQueue();
        raw.mousePosition = new Vector2(150f, 200f);
        raw.mouseDown = true;
        input.Poll(q);
        // Device y runs down from the top and game y up from the bottom: x is 150 - 100 = 50 and y
        // is 1300 - 200 = 1100.
        Assert.Equal(new PointerEvent(PointerPhase.Down, new Vector2(50f, 1100f), DesktopInput.MOUSE_POINTER), Assert.Single(q.pointerEvents));
        input.Poll(q);
        Assert.Empty(q.pointerEvents); // held still: nothing
        raw.mousePosition = new Vector2(170f, 210f);
        input.Poll(q);
        // By the same sums, (170, 210) becomes (70, 1090).
        Assert.Equal(new PointerEvent(PointerPhase.Move, new Vector2(70f, 1090f)), Assert.Single(q.pointerEvents));
        raw.mouseDown = false;
        input.Poll(q);
        Assert.Equal(PointerPhase.Up, Assert.Single(q.pointerEvents).phase);
    }

    [Fact]
    public void SpaceAndThePadsButtons_PressTheirKeysOncePerPress_SouthIsSkillAndMainButton_ShouldersStepTheCarousel()
    {
        var raw = new ScriptedRawInput();
        var input = new DesktopInput(raw);
        var q = new InputQueue();
        raw.held.Add(Key.Space);
        input.Poll(q);
        Assert.Equal(new[] { Key.Space }, q.keysPressed);
        input.Poll(q);
        Assert.Empty(q.keysPressed);
        Assert.Equal(new[] { Key.Space }, q.keysHeld);
        raw.held.Clear();
        // A poll with nothing held ends the Space press; the pad's south button then presses the
        // same key anew.
        input.Poll(q);
        raw.padSouthDown = true;
        raw.padEastDown = true;
        input.Poll(q);
        // South is the skill in play and the main button in the menus (no screen has both).
        Assert.Equal(new[] { Key.Space, Key.Escape, Key.Enter }, q.keysPressed);
        // Both face buttons are let go before the shoulder is tested, so that the next queue holds
        // the shoulder's key alone.
        raw.padSouthDown = false;
        raw.padEastDown = false;
        raw.pad.Add(GamepadButton.LeftTrigger1);
        input.Poll(q);
        Assert.Equal(new[] { Key.Left }, q.keysPressed);
        raw.pad.Clear();
        raw.pad.Add(GamepadButton.RightTrigger1);
        input.Poll(q);
        Assert.Equal(new[] { Key.Right }, q.keysPressed);
        // The shoulders step the carousel; they never steer.
        Assert.Equal(Vector2.Zero, input.steering);
        Assert.Empty(q.pointerEvents);
    }

    [Fact]
    public void TextEntryOverlay_TakesTheKeys_AndEndsWithEnterOrEscape()
    {
        var raw = new ScriptedRawInput();
        // Starts with "ab" and a limit of 4, so of the four characters typed below "c" and "d" fit
        // and "e" and "f" are dropped.
        var overlay = new TextEntryOverlay(new KeyboardRequest("ab", KeyboardType.Default, false, false, false, false, "", 4));
        var input = new DesktopInput(raw) { textEntry = () => (overlay, new Rect(0f, 0f, 100f, 100f)) };
        var q = new InputQueue();
        foreach (char c in "cdef")
        {
            raw.typed.Enqueue(c);
        }
        // Space would normally reach the game as a pressed key; holding it now proves that the
        // overlay keeps it back.
        raw.held.Add(Key.Space);
        input.Poll(q);
        Assert.Equal("abcd", overlay.text); // the character limit holds
        Assert.Empty(q.keysPressed);         // the game does not see the keys meanwhile
        raw.held.Clear();
        raw.held.Add(Key.Backspace);
        input.Poll(q);
        Assert.Equal("abc", overlay.text);
        Assert.Same(overlay.text, overlay.text); // read every frame: made again only after an edit
        raw.held.Add(Key.Enter);
        input.Poll(q);
        Assert.Equal(KeyboardStatus.Done, overlay.status);
    }
}
