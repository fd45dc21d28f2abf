/*
 * Keeps one key and one pad button for each player action in two arrays indexed by the action's
 * number, and converts them to and from JSON text in the store. Load starts from the defaults and
 * applies each saved name through SetKey or SetPad, the same methods a rebinding uses, so loading
 * follows the same swap rule. DesktopInput reads the result through Key and Pad when it polls. The
 * setters and ResetDefaults change memory only; the caller must call Save afterwards, as
 * DesktopControls does.
 */
using System.Text.Json;
using Orvex.Engine;
using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>What the player can bind: the four steering directions, the skill and back.</summary>
public enum ControlAction
{
    /// <summary>
    /// These numbers index the binding arrays, both default tables and the labels in
    /// DesktopControls, so they must run from 0 without gaps and all those lists must change
    /// together. The member names are the JSON keys in saved controls; after a rename, old entries
    /// are no longer found.
    /// </summary>
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
    Skill = 4,
    Back = 5,
}

/// <summary>
/// The key and the pad button of every action, saved in the store as "CONTROLS1" (JSON, raylib's names).
/// A binding given to one action is taken from any other that had it, so no key does two things. The
/// arrows and the pad's left stick always steer as well.
/// </summary>
public sealed class ControlBindings
{
    public const string STORE_KEY = "CONTROLS1";

    public static readonly ControlAction[] ACTIONS = Enum.GetValues<ControlAction>();

    /// <summary>
    /// Listed in ControlAction order. The keys must all differ, since SetKey keeps the keys
    /// distinct only if they start that way.
    /// </summary>
    public static readonly KeyboardKey[] DEFAULT_KEYS =
        { KeyboardKey.W, KeyboardKey.S, KeyboardKey.A, KeyboardKey.D, KeyboardKey.Space, KeyboardKey.Escape };

    public static readonly GamepadButton[] DEFAULT_PADS =
    {
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight,
    };

    /// <summary>
    /// Cloned because SetKey writes into the array in place; sharing the static table would change
    /// the defaults for every instance.
    /// </summary>
    private readonly KeyboardKey[] _keys = (KeyboardKey[])DEFAULT_KEYS.Clone();
    private readonly GamepadButton[] _pads = (GamepadButton[])DEFAULT_PADS.Clone();

    public KeyboardKey Key(ControlAction a) => _keys[(int)a];

    public GamepadButton Pad(ControlAction a) => _pads[(int)a];

    public void SetKey(ControlAction a, KeyboardKey key)
    {
        int other = Array.IndexOf(_keys, key);
        if (other >= 0 && other != (int)a)
        {
            // The two actions swap, so neither is left without a key. From the defaults, giving Up
            // the S key hands W to Down. This must run before the assignment below, which
            // overwrites the old key.
            _keys[other] = _keys[(int)a];
        }
        _keys[(int)a] = key;
    }

    public void SetPad(ControlAction a, GamepadButton button)
    {
        int other = Array.IndexOf(_pads, button);
        if (other >= 0 && other != (int)a)
        {
            _pads[other] = _pads[(int)a];
        }
        _pads[(int)a] = button;
    }

    public void ResetDefaults()
    {
        // Copying over both whole tables needs no swap check, because each table holds distinct
        // values.
        DEFAULT_KEYS.CopyTo(_keys, 0);
        DEFAULT_PADS.CopyTo(_pads, 0);
    }

    public void Save(KeyValueStore store)
    {
        var doc = new Dictionary<string, Dictionary<string, string>>
        {
            ["keys"] = ACTIONS.ToDictionary(a => a.ToString(), a => Key(a).ToString()),
            ["pad"] = ACTIONS.ToDictionary(a => a.ToString(), a => Pad(a).ToString()),
        };
        store.SetString(STORE_KEY, JsonSerializer.Serialize(doc));
    }

    /// <summary>The saved bindings; what is missing or unreadable keeps its default, and <paramref name="problem"/> says what was dropped.</summary>
    public static ControlBindings Load(KeyValueStore store, out string? problem)
    {
        var b = new ControlBindings();
        problem = null;
        string text = store.GetString(STORE_KEY, "");
        // Nothing saved yet is not a problem to report, so the defaults are returned with a null
        // problem.
        if (text.Length == 0)
        {
            return b;
        }
        Dictionary<string, Dictionary<string, string>>? doc;
        try
        {
            // Valid JSON of another shape, such as an array, also throws JsonException. The text
            // "null" gives a null doc, which the lookups below treat as having no entries.
            doc = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(text);
        }
        catch (JsonException)
        {
            problem = "The saved controls could not be read; the default controls are back.";
            return b;
        }
        var dropped = new List<string>();
        foreach (ControlAction a in ACTIONS)
        {
            // A missing section, a missing entry or a JSON null fails this test and is skipped
            // without being reported.
            if (doc?.GetValueOrDefault("keys")?.GetValueOrDefault(a.ToString()) is string k)
            {
                // TryParse is case-sensitive here and also accepts numbers as text. Null is
                // raylib's "no key", so it is refused as a binding.
                if (Enum.TryParse(k, out KeyboardKey key) && key != KeyboardKey.Null)
                {
                    // Actions load in order and the later one wins a duplicate: if Up and Down are
                    // both saved as X, Down ends with X and Up gets S, which Down held until then.
                    // The swap can likewise move the key of an action that has no saved entry.
                    b.SetKey(a, key);
                }
                else
                {
                    dropped.Add($"{a} key \"{k}\"");
                }
            }
            if (doc?.GetValueOrDefault("pad")?.GetValueOrDefault(a.ToString()) is string p)
            {
                if (Enum.TryParse(p, out GamepadButton button) && button != GamepadButton.Unknown)
                {
                    b.SetPad(a, button);
                }
                else
                {
                    dropped.Add($"{a} pad button \"{p}\"");
                }
            }
        }
        if (dropped.Count > 0)
        {
            problem = $"Some saved controls were not understood and keep their defaults: {string.Join(", ", dropped)}.";
        }
        return b;
    }

    /// <summary>A key's name for the player.</summary>
    public static string KeyName(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Space => "Space",
        KeyboardKey.Enter => "Enter",
        KeyboardKey.Up => "Up arrow",
        KeyboardKey.Down => "Down arrow",
        KeyboardKey.Left => "Left arrow",
        KeyboardKey.Right => "Right arrow",
        KeyboardKey.LeftShift => "Left Shift",
        KeyboardKey.RightShift => "Right Shift",
        KeyboardKey.LeftControl => "Left Ctrl",
        KeyboardKey.RightControl => "Right Ctrl",
        KeyboardKey.LeftAlt => "Left Alt",
        KeyboardKey.RightAlt => "Right Alt",
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)key).ToString(),
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)key).ToString(),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "Keypad " + (char)('0' + (key - KeyboardKey.Kp0)),
        KeyboardKey.Apostrophe => "'",
        KeyboardKey.Comma => ",",
        KeyboardKey.Minus => "-",
        KeyboardKey.Period => ".",
        KeyboardKey.Slash => "/",
        KeyboardKey.Semicolon => ";",
        KeyboardKey.Equal => "=",
        KeyboardKey.LeftBracket => "[",
        KeyboardKey.RightBracket => "]",
        KeyboardKey.Backslash => "\\",
        KeyboardKey.Grave => "`",
        _ => key.ToString(),
    };

    /// <summary>A pad button's name for the player, by its place on the pad.</summary>
    public static string PadName(GamepadButton button) => button switch
    {
        GamepadButton.LeftFaceUp => "D-pad up",
        GamepadButton.LeftFaceDown => "D-pad down",
        GamepadButton.LeftFaceLeft => "D-pad left",
        GamepadButton.LeftFaceRight => "D-pad right",
        GamepadButton.RightFaceUp => "North button",
        GamepadButton.RightFaceDown => "South button",
        GamepadButton.RightFaceLeft => "West button",
        GamepadButton.RightFaceRight => "East button",
        GamepadButton.LeftTrigger1 => "Left bumper",
        GamepadButton.LeftTrigger2 => "Left trigger",
        GamepadButton.RightTrigger1 => "Right bumper",
        GamepadButton.RightTrigger2 => "Right trigger",
        GamepadButton.MiddleLeft => "Select",
        GamepadButton.Middle => "Home",
        GamepadButton.MiddleRight => "Start",
        GamepadButton.LeftThumb => "Left stick press",
        GamepadButton.RightThumb => "Right stick press",
        _ => button.ToString(),
    };
}
