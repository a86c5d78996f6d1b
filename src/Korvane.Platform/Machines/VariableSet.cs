using System.Collections;

namespace Korvane.Platform.Machines;

/// <summary>The variables of one machine, or the global set: in the order declared, names unique and exact.</summary>
public sealed class VariableSet : IReadOnlyList<Variable>
{
    private readonly List<Variable> _items = [];
    private readonly Dictionary<string, Variable> _byName = new(StringComparer.Ordinal);

    public int Count => _items.Count;

    public Variable this[int index] => _items[index];

    /// <summary>The variable with exactly this name, or null.</summary>
    public Variable? Find(string name) => name is not null && _byName.TryGetValue(name, out var v) ? v : null;

    /// <summary>The variable of this name when it holds a <typeparamref name="T"/>, or null.</summary>
    public Variable<T>? Find<T>(string name) => Find(name) as Variable<T>;

    /// <summary>Adds a variable; a name already taken is refused.</summary>
    public Variable Add(Variable variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (!_byName.TryAdd(variable.Name, variable))
        {
            throw new ArgumentException($"a variable is already named '{variable.Name}'", nameof(variable));
        }

        _items.Add(variable);
        return variable;
    }

    /// <summary>Adds a new variable of a type with its default value.</summary>
    public Variable Add(string name, VariableType type) => Add(Variable.Create(name, type));

    public List<Variable>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<Variable> IEnumerable<Variable>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
