namespace Korvane.Platform.Machines;

/// <summary>A variable holding a value of <typeparamref name="T"/>; made by <see cref="Variable.Create"/>.</summary>
public class Variable<T> : Variable
{
    private T _value = default!;

    internal Variable(string name, VariableType type, string? objectType = null)
        : base(name, type, objectType)
    {
        if (typeof(T) == typeof(string))
        {
            _value = (T)(object)string.Empty;
        }
    }

    /// <summary>The value; a text variable given no text holds an empty one.</summary>
    public T Value
    {
        get => _value;
        set => _value = value is null && typeof(T) == typeof(string) ? (T)(object)string.Empty : value;
    }

    public override object? BoxedValue => _value;

    public override bool TrySetFrom(Variable other)
    {
        if (other is not Variable<T> typed || other.Type != Type)
        {
            return false;
        }

        Value = typed.Value;
        return true;
    }
}
