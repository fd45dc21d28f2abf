using Orvex.Engine;

namespace Orvex;

/// <summary>
/// An event channel shared as a data asset: raisers and listeners only know the channel. A raise may carry
/// one payload, which listeners read back from <see cref="data"/> (or, without boxing a value,
/// <see cref="TryGetData{T}"/>) while they run. Adding and removing listeners and raising allocate nothing
/// once the channel has held as many listeners as it does: effects start and stop listening all through play.
/// </summary>
public sealed class EventSO : DataAsset
{
    // The listeners, in the order they were added; room made with the asset for the effects, tutorial steps and
    // screens that listen at once, so their first listening in play allocates nothing.
    private const int LISTENERS_AHEAD = 16;

    private readonly Listeners<Action> _listeners = new(LISTENERS_AHEAD);

    // Payload of the raise in progress or of the last one: a reference as it is, a value in a box kept for
    // its type and refilled by the next raise of that type.
    private object? _data;
    private object? _valueBox;

    // One box per value type the channel has carried (a channel carries one or two kinds).
    private IPayload[] _boxes = Array.Empty<IPayload>();

    /// <summary>How many listeners the channel has.</summary>
    public int listenerCount => _listeners.count;

    /// <summary>Payload of the raise in progress or of the last one; null after a raise without payload. A value payload is boxed when read here.</summary>
    public object? data => _data ?? (_valueBox as IPayload)?.boxed;

    /// <summary>The payload's static type as the raiser gave it; null after a raise without payload.</summary>
    public Type? dataType { get; private set; }

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the last occurrence of the listener, if any.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>The payload as a <typeparamref name="T"/>, read without boxing when the raise gave a <typeparamref name="T"/> value.</summary>
    public bool TryGetData<T>(out T value)
    {
        if (_valueBox is Payload<T> box)
        {
            value = box.value;
            return true;
        }
        if (_data is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    public void Invoke()
    {
        _data = null;
        _valueBox = null;
        dataType = null;
        Raise();
    }

    public void Invoke<T>(T data)
    {
        if (typeof(T).IsValueType)
        {
            Payload<T> box = Box<T>();
            box.value = data;
            _valueBox = box;
            _data = null;
        }
        else
        {
            _valueBox = null;
            _data = data;
        }
        dataType = typeof(T);
        Raise();
    }

    // The listeners as they stand when the raise begins are called in order: one added during the raise is
    // heard from the next raise on, one removed during it is still called this time.
    private void Raise()
    {
        if (_listeners.count == 0)
        {
            return;
        }
        _listeners.Call();
    }

    /// <summary>Makes now the box a raise with a <typeparamref name="T"/> value will fill, so the first such raise in play allocates nothing.</summary>
    public void PreparePayload<T>() where T : struct => Box<T>();

    private Payload<T> Box<T>()
    {
        foreach (IPayload b in _boxes)
        {
            if (b is Payload<T> p)
            {
                return p;
            }
        }
        var box = new Payload<T>();
        Array.Resize(ref _boxes, _boxes.Length + 1);
        _boxes[^1] = box;
        return box;
    }

    private interface IPayload
    {
        object? boxed { get; }
    }

    private sealed class Payload<T> : IPayload
    {
        public T value = default!;

        public object? boxed => value;
    }
}
