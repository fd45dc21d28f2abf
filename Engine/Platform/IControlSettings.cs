namespace Orvex.Engine;

/// <summary>
/// The player's controls and display, where the platform has them to offer (the desktop does): the
/// actions with their key and pad button, rebinding by pressing the new one, and the display switches.
/// Every change is saved by the platform and applies at once.
/// </summary>
public interface IControlSettings
{
    /// <summary>The actions, in display order, each with a label for the player.</summary>
    IReadOnlyList<string> actionLabels { get; }

    string KeyName(int action);

    string PadName(int action);

    /// <summary>The next key (or pad button, when <paramref name="pad"/>) pressed becomes the action's binding.</summary>
    void Rebind(int action, bool pad);

    /// <summary>The action waiting for its new binding, or -1.</summary>
    int rebinding { get; }

    bool rebindingPad { get; }

    void CancelRebind();

    void ResetDefaults();

    bool fullscreen { get; set; }

    bool vsync { get; set; }

    /// <summary>Goes up with every change, so a panel redraws its texts only then.</summary>
    int version { get; }
}
