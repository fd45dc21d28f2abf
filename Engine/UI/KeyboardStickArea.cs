namespace Orvex.Engine;

/// <summary>
/// Marks the UI element that keyboard and gamepad steering acts on: the desktop layer asks the event
/// system for the active one's screen rectangle and plays synthetic pointer gestures on it.
/// </summary>
public sealed class KeyboardStickArea : Component
{
    protected internal override void OnEnabled() => world.ui.Register(this);

    protected internal override void OnDisabled() => world.ui.Unregister(this);
}
