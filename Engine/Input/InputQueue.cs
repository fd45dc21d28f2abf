using System.Numerics;

namespace Orvex.Engine;

public enum PointerPhase
{
    Down = 0,
    Move = 1,
    Up = 2,
}

/// <summary>One pointer notification, in screen pixels with the origin at the bottom-left.</summary>
public readonly record struct PointerEvent(PointerPhase phase, Vector2 position, int pointerId = 0);

/// <summary>What the platform reported for the current frame; refilled by each poll.</summary>
public sealed class InputQueue
{
    public readonly List<PointerEvent> pointerEvents = new(16);

    /// <summary>Keys that went down this frame, in order.</summary>
    public readonly List<Key> keysPressed = new(8);

    /// <summary>Keys held down during this frame (those just pressed included).</summary>
    public readonly List<Key> keysHeld = new(8);

    public bool WasPressed(Key key) => keysPressed.Contains(key);

    public bool IsHeld(Key key) => keysHeld.Contains(key);

    public void Clear()
    {
        pointerEvents.Clear();
        keysPressed.Clear();
        keysHeld.Clear();
    }
}

/// <summary>The platform's input: fills the frame's queue at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputQueue queue);
}
