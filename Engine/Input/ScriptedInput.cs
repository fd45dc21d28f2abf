using System.Numerics;

namespace Orvex.Engine;

/// <summary>Input for tests and bots: events queued here are delivered with the next frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<PointerEvent> _pending = new();

    public void PointerDown(Vector2 position, int pointerId = 0) => _pending.Add(new PointerEvent(PointerPhase.Down, position, pointerId));
    public void PointerMove(Vector2 position, int pointerId = 0) => _pending.Add(new PointerEvent(PointerPhase.Move, position, pointerId));
    public void PointerUp(Vector2 position, int pointerId = 0) => _pending.Add(new PointerEvent(PointerPhase.Up, position, pointerId));

    public void Poll(InputQueue queue)
    {
        queue.Clear();
        queue.pointerEvents.AddRange(_pending);
        _pending.Clear();
    }
}
