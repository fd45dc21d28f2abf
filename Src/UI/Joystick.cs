using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The on-screen stick: remembers where the finger touched (the base, <see cref="startFocus"/>) and where it
/// is (the handle, <see cref="focus"/>), keeps the handle within <see cref="DISTANCE_MAX"/> of the base, and
/// publishes the unit direction from base to handle (or zero) with the gesture's phase.
/// </summary>
public class Joystick : InputArea
{
    /// <summary>True: the base stays where the finger touched down; false: it is pulled along behind the finger.</summary>
    public bool fix;

    /// <summary>Whether the base and handle images are moved and shown.</summary>
    public bool visible;

    public Image? iJoystickBase;
    public Image? iJoystickHandle;

    /// <summary>The handle, in screen pixels.</summary>
    [NotContent]
    public Vector2 focus;

    /// <summary>The base, in screen pixels.</summary>
    [NotContent]
    public Vector2 startFocus;

    /// <summary>The last direction published.</summary>
    [NotContent]
    public Vector2 direction;

    /// <summary>Direction and phase of every update.</summary>
    public event Action<Vector2, State>? onJoystickUpdated;

    /// <summary>The largest distance between handle and base, in pixels: 100 on a screen 2688 pixels high, following the screen.</summary>
    public float DISTANCE_MAX => ScreenScaleH() * 100f;

    protected override void OnCreate()
    {
        base.OnCreate();
        onInputChanged += OnInputUpdated;
        game.onStateChange += OnStateChanged;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (isControllable && !isQuitting)
        {
            UpdateJoystick(State.Ended);
        }
    }

    protected void UpdateJoystick(State state)
    {
        float max = DISTANCE_MAX;
        if (!fix && (focus - startFocus).Length() > max)
        {
            startFocus = focus + MathX.ClampLength(startFocus - focus, max);
        }
        focus = startFocus + MathX.ClampLength(focus - startFocus, max);
        Vector2 d = focus - startFocus;
        float length = d.Length();
        direction = length > 0.00001f ? d / length : Vector2.Zero;
        onJoystickUpdated?.Invoke(direction, state);
        if (visible)
        {
            UpdateUI(state);
        }
    }

    private void OnInputUpdated(PointerData eventData, State state)
    {
        if (!isControllable)
        {
            return;
        }
        focus = eventData.position;
        if (state == State.Began)
        {
            startFocus = eventData.position;
        }
        UpdateJoystick(state);
    }

    private void UpdateUI(State state)
    {
        iJoystickHandle!.transform.position = new Vector3(focus.X, focus.Y, 0f);
        iJoystickBase!.transform.position = new Vector3(startFocus.X, startFocus.Y, 0f);
        bool show = state != State.Ended;
        iJoystickHandle.sceneObject.SetActive(show);
        iJoystickBase.sceneObject.SetActive(show);
    }

    private void OnStateChanged(Game.States state)
    {
        if (state != Game.States.Playing)
        {
            UpdateJoystick(State.Ended);
        }
    }
}
