namespace Korvane.Platform.Machines;

/// <summary>
/// A variable holding a list of values of one element type (never an enumeration or another
/// array). Entries are stored as objects: numbers and vectors boxed, objects as they are.
/// </summary>
public sealed class ArrayVariable : Variable
{
    internal ArrayVariable(string name, VariableType elementType, string? objectType)
        : base(name, VariableType.Array, objectType)
    {
        if (elementType is VariableType.Array or VariableType.Enum)
        {
            throw new ArgumentException("an array holds plain values, not arrays or enumerations", nameof(elementType));
        }

        ElementType = elementType;
    }

    public VariableType ElementType { get; }

    public List<object?> Items { get; } = [];

    public int Count => Items.Count;

    public override object? BoxedValue => Items;

    /// <summary>The entry at <paramref name="index"/> as a <typeparamref name="T"/>, or the default when it is out of range or another kind.</summary>
    public T? Get<T>(int index) => index >= 0 && index < Items.Count && Items[index] is T value ? value : default;

    public override bool TrySetFrom(Variable other)
    {
        if (other is not ArrayVariable a || a.ElementType != ElementType)
        {
            return false;
        }

        if (!ReferenceEquals(a, this))
        {
            Items.Clear();
            Items.AddRange(a.Items);
        }

        return true;
    }

    public override string ToString() => $"{Name} (array of {VariableTypes.NameOf(ElementType)}) = [{string.Join(", ", Items.Select(Format))}]";
}
