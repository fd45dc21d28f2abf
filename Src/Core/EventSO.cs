using Orvex.Engine;

namespace Orvex;

/// <summary>
/// An event channel shared as a data asset: raisers and listeners only know the channel. A raise may carry
/// one payload, which listeners read back from <see cref="data"/> while they run.
/// </summary>
public sealed class EventSO : DataAsset
{
    /// <summary>The listeners, in the order they were added.</summary>
    public Action? action;

    /// <summary>Payload of the raise in progress or of the last one; null after a raise without payload.</summary>
    public object? data { get; set; }

    /// <summary>The payload's static type as the raiser gave it; null after a raise without payload.</summary>
    public Type? dataType { get; set; }

    public void AddListener(Action listener) => action += listener;

    /// <summary>Removes the last occurrence of the listener, if any.</summary>
    public void RemoveListener(Action listener) => action -= listener;

    public void Invoke()
    {
        data = null;
        dataType = null;
        action?.Invoke();
    }

    public void Invoke<T>(T data)
    {
        this.data = data;
        dataType = typeof(T);
        action?.Invoke();
    }
}
