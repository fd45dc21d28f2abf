namespace Orvex.Engine;

/// <summary>
/// A list of callbacks without arguments. Invoking runs the listeners present when it started, so a
/// listener may add or remove listeners (itself included) safely. Adding, removing and invoking allocate
/// nothing while the event holds no more listeners than it has held: tutorial steps and screens join and
/// leave buttons all through play.
/// </summary>
public sealed class UIEvent
{
    private readonly Listeners<Action> _listeners = new(UIEvents.LISTENERS_AHEAD);

    public int listenerCount => _listeners.count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke() => _listeners.Call();
}

/// <summary>A list of callbacks taking one argument; the same rules as <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly Listeners<Action<T>> _listeners = new(UIEvents.LISTENERS_AHEAD);

    public int listenerCount => _listeners.count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value) => _listeners.Call(value);
}

internal static class UIEvents
{
    /// <summary>Room made with each event: a control's own listener and the few that come and go in play.</summary>
    public const int LISTENERS_AHEAD = 4;
}
