namespace Trovenna.Engine.Core;

/// <summary>
/// One value with one owner that views follow: the owner sets <see cref="Value"/>, and everyone who
/// needs to show or act on it listens to <see cref="Changed"/> instead of being written from several
/// places. Setting the value it already has raises nothing, so a view that writes back what it was
/// told cannot loop.
/// </summary>
public sealed class ObservableValue<T>
{
    private T _value;
    private readonly EqualityComparer<T> _equal = EqualityComparer<T>.Default;

    public ObservableValue(T initial = default) { _value = initial; }

    /// <summary>Raised with the new value after it changed.</summary>
    public event Action<T> Changed;

    public T Value
    {
        get => _value;
        set
        {
            if (_equal.Equals(_value, value)) return;
            _value = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Calls <paramref name="view"/> with the current value now and with every later change.</summary>
    public void Bind(Action<T> view)
    {
        if (view == null) return;
        Changed += view;
        view(_value);
    }

    public void Unbind(Action<T> view) => Changed -= view;

    public static implicit operator T(ObservableValue<T> v) => v._value;

    public override string ToString() => _value?.ToString() ?? "";
}
