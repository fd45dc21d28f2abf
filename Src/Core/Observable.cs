namespace Orvex;

/// <summary>A value holder that tells its listeners whenever the value really changes.</summary>
public class Observable<T>
{
    private T _value = default!;

    public Action<T>? onValueChanged;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value))
            {
                return;
            }
            _value = value;
            onValueChanged?.Invoke(value);
        }
    }

    public void AddListener(Action<T> action) => onValueChanged += action;

    public void RemoveListener(Action<T> action) => onValueChanged -= action;
}
