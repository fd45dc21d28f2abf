/*
 * Collects pointer notifications in a list and hands them over when the queue is polled. A call to
 * PointerDown, PointerMove or PointerUp therefore does nothing visible until the next Poll, which
 * appends them in call order after whatever the wrapped source delivered.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>The window's finger for the bot: the window's own input, followed by the bot's pointer notifications.</summary>
public sealed class InjectedInput : IInputSource, IAutoplayInput
{
    private readonly IInputSource _inner;
    private readonly List<PointerEvent> _pending = new(8);

    public InjectedInput(IInputSource inner) => _inner = inner;

    public void Poll(InputQueue queue)
    {
        _inner.Poll(queue);
        queue.pointerEvents.AddRange(_pending);
        // Emptied once copied, so each notification is delivered by one Poll only.
        _pending.Clear();
    }

    public void PointerDown(Vector2 position, int pointerId) => _pending.Add(new PointerEvent(PointerPhase.Down, position, pointerId));

    public void PointerMove(Vector2 position, int pointerId) => _pending.Add(new PointerEvent(PointerPhase.Move, position, pointerId));

    public void PointerUp(Vector2 position, int pointerId) => _pending.Add(new PointerEvent(PointerPhase.Up, position, pointerId));
}
