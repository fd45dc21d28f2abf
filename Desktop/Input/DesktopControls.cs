using Orvex.Engine;
using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>
/// The desktop's controls and display settings as the game's settings panel sees them: the bindings,
/// rebinding by the next key or pad button pressed, and the fullscreen and vsync switches, which the
/// window applies through <see cref="applyFullscreen"/> and <see cref="applyVsync"/>. Every change is
/// saved to the store at once.
/// </summary>
public sealed class DesktopControls : IControlSettings
{
    private static readonly string[] LABELS = { "Move up", "Move down", "Move left", "Move right", "Skill", "Back" };

    private readonly KeyValueStore _store;

    public DesktopControls(KeyValueStore store, Action<string>? warn = null)
    {
        _store = store;
        bindings = ControlBindings.Load(store, out string? problem);
        if (problem != null)
        {
            warn?.Invoke(problem);
        }
        display = DisplaySettings.Load(store);
    }

    public ControlBindings bindings { get; }

    public DisplaySettings display { get; }

    /// <summary>Switches the window to or from borderless fullscreen (the window sets it; tests leave it out).</summary>
    public Action<bool>? applyFullscreen { get; set; }

    public Action<bool>? applyVsync { get; set; }

    public IReadOnlyList<string> actionLabels => LABELS;

    public int rebinding { get; private set; } = -1;

    public bool rebindingPad { get; private set; }

    public int version { get; private set; }

    public string KeyName(int action) => ControlBindings.KeyName(bindings.Key((ControlAction)action));

    public string PadName(int action) => ControlBindings.PadName(bindings.Pad((ControlAction)action));

    public void Rebind(int action, bool pad)
    {
        if (action < 0 || action >= ControlBindings.ACTIONS.Length)
        {
            return;
        }
        rebinding = action;
        rebindingPad = pad;
        version++;
    }

    public void CancelRebind()
    {
        if (rebinding >= 0)
        {
            rebinding = -1;
            version++;
        }
    }

    public void ResetDefaults()
    {
        bindings.ResetDefaults();
        rebinding = -1;
        Changed();
    }

    public bool fullscreen
    {
        get => display.fullscreen;
        set
        {
            if (display.fullscreen == value)
            {
                return;
            }
            display.fullscreen = value;
            applyFullscreen?.Invoke(value);
            SaveDisplay();
        }
    }

    public bool vsync
    {
        get => display.vsync;
        set
        {
            if (display.vsync == value)
            {
                return;
            }
            display.vsync = value;
            applyVsync?.Invoke(value);
            SaveDisplay();
        }
    }

    /// <summary>The window was resized or moved (windowed); saved once it holds still.</summary>
    public void NoteWindow((int x, int y, int width, int height) placement, double now)
    {
        if (display.NoteWindow(placement, now))
        {
            SaveDisplay();
        }
    }

    /// <summary>The window's own fullscreen toggle (F11): the setting follows it.</summary>
    public void NoteFullscreen(bool on)
    {
        if (display.fullscreen != on)
        {
            display.fullscreen = on;
            SaveDisplay();
        }
    }

    /// <summary>
    /// While a rebinding waits, takes the key or pad button pressed this frame as the new binding. True
    /// when the frame's presses were used up this way, so they reach nothing else.
    /// </summary>
    public bool Capture(IRawInput raw)
    {
        if (rebinding < 0)
        {
            return false;
        }
        var action = (ControlAction)rebinding;
        if (rebindingPad)
        {
            GamepadButton button = raw.PadButtonPressed();
            if (button == GamepadButton.Unknown)
            {
                return false;
            }
            bindings.SetPad(action, button);
        }
        else
        {
            KeyboardKey key = raw.KeyPressed();
            if (key == KeyboardKey.Null)
            {
                return false;
            }
            bindings.SetKey(action, key);
        }
        rebinding = -1;
        Changed();
        return true;
    }

    private void Changed()
    {
        bindings.Save(_store);
        version++;
    }

    private void SaveDisplay()
    {
        display.Save(_store);
        version++;
    }
}
