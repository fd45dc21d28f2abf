using System.Numerics;

namespace Orvex.Engine;

/// <summary>Input for tests and bots: events queued here are delivered with the next frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    // Room for a frame's worth of notifications (a bot's few fingers and keys), so queuing them in play allocates nothing.
    private readonly List<PointerEvent> _pending = new(16);
    private readonly List<Key> _pressed = new(8);
    private readonly List<Key> _held = new(8);

    public void PointerDown(Vector2 position, int pointerId = 0) => _pending.Add(new PointerEvent(PointerPhase.Down, position, pointerId));
    public void PointerMove(Vector2 position, int pointerId = 0) => _pending.Add(new PointerEvent(PointerPhase.Move, position, pointerId));
    public void PointerUp(Vector2 position, int pointerId = 0) => _pending.Add(new PointerEvent(PointerPhase.Up, position, pointerId));

    /// <summary>A press and release within the next frame.</summary>
    public void PressKey(Key key) => _pressed.Add(key);

    /// <summary>The key goes down with the next frame and stays held until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key)
    {
        if (!_held.Contains(key))
        {
            _held.Add(key);
            _pressed.Add(key);
        }
    }

    public void ReleaseKey(Key key) => _held.Remove(key);

    public void Poll(InputQueue queue)
    {
        queue.Clear();
        queue.pointerEvents.AddRange(_pending);
        _pending.Clear();
        queue.keysPressed.AddRange(_pressed);
        queue.keysHeld.AddRange(_held);
        foreach (Key k in _pressed)
        {
            if (!queue.keysHeld.Contains(k))
            {
                queue.keysHeld.Add(k);
            }
        }
        _pressed.Clear();
    }
}
