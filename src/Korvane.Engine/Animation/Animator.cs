namespace Korvane.Engine;

/// <summary>
/// The parameters that drive an object's animation state machine, by name or by position in the
/// list. A name that is not there, a position out of range or a value of the wrong type is logged
/// as a warning and changes nothing; reading one gives zero or false. When names repeat, the first wins.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly List<Value> _values = [];

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>Playback speed of the animation; 1 is as authored.</summary>
    public float Speed
    {
        get;
        set => field = float.IsFinite(value) ? value : field;
    } = 1f;

    /// <summary>Raised with a parameter's name when its value changes or its trigger is set.</summary>
    public Event<string> ParameterChanged { get; } = new();

    /// <summary>Adds a parameter at the end of the list, holding its default; returns its position.</summary>
    public int AddParameter(AnimatorParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        ArgumentException.ThrowIfNullOrEmpty(parameter.Name, nameof(parameter));
        _parameters.Add(parameter);
        _values.Add(new Value(parameter.DefaultFloat, parameter.DefaultInt, parameter.Type == AnimatorParameterType.Bool && parameter.DefaultBool));
        return _parameters.Count - 1;
    }

    /// <summary>Position of the first parameter of that name, or −1.</summary>
    public int IndexOf(string name) => _parameters.FindIndex(p => string.Equals(p.Name, name, StringComparison.Ordinal));

    public void SetFloat(string name, float value) => SetFloatAt(Find(name, AnimatorParameterType.Float), value);

    public void SetFloat(int index, float value) => SetFloatAt(Find(index, AnimatorParameterType.Float), value);

    public void SetInteger(string name, int value) => SetIntegerAt(Find(name, AnimatorParameterType.Int), value);

    public void SetInteger(int index, int value) => SetIntegerAt(Find(index, AnimatorParameterType.Int), value);

    public void SetBool(string name, bool value) => SetFlagAt(Find(name, AnimatorParameterType.Bool), value);

    public void SetBool(int index, bool value) => SetFlagAt(Find(index, AnimatorParameterType.Bool), value);

    public void SetTrigger(string name) => SetFlagAt(Find(name, AnimatorParameterType.Trigger), true);

    public void SetTrigger(int index) => SetFlagAt(Find(index, AnimatorParameterType.Trigger), true);

    public void ResetTrigger(string name) => SetFlagAt(Find(name, AnimatorParameterType.Trigger), false);

    public void ResetTrigger(int index) => SetFlagAt(Find(index, AnimatorParameterType.Trigger), false);

    public float GetFloat(string name) => At(Find(name, AnimatorParameterType.Float)).Float;

    public float GetFloat(int index) => At(Find(index, AnimatorParameterType.Float)).Float;

    public int GetInteger(string name) => At(Find(name, AnimatorParameterType.Int)).Int;

    public int GetInteger(int index) => At(Find(index, AnimatorParameterType.Int)).Int;

    /// <summary>A bool parameter, or whether a trigger is set.</summary>
    public bool GetBool(string name) => At(Find(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger)).Flag;

    public bool GetBool(int index) => At(Find(index, AnimatorParameterType.Bool, AnimatorParameterType.Trigger)).Flag;

    private Value At(int index) => index < 0 ? default : _values[index];

    private int Find(string name, AnimatorParameterType type, AnimatorParameterType? alike = null)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            Log.Warning($"[Animator] {SceneObject.Name}: no parameter named \"{name}\"");
            return -1;
        }

        return Typed(index, type, alike);
    }

    private int Find(int index, AnimatorParameterType type, AnimatorParameterType? alike = null)
    {
        if ((uint)index >= (uint)_parameters.Count)
        {
            Log.Warning($"[Animator] {SceneObject.Name}: no parameter at position {index} of {_parameters.Count}");
            return -1;
        }

        return Typed(index, type, alike);
    }

    private int Typed(int index, AnimatorParameterType type, AnimatorParameterType? alike)
    {
        var actual = _parameters[index].Type;
        if (actual != type && actual != alike)
        {
            Log.Warning($"[Animator] {SceneObject.Name}: parameter \"{_parameters[index].Name}\" is {actual}, not {type}");
            return -1;
        }

        return index;
    }

    private void SetFloatAt(int index, float value)
    {
        if (index >= 0 && !_values[index].Float.Equals(value))
        {
            _values[index] = _values[index] with { Float = value };
            ParameterChanged.Invoke(_parameters[index].Name);
        }
    }

    private void SetIntegerAt(int index, int value)
    {
        if (index >= 0 && _values[index].Int != value)
        {
            _values[index] = _values[index] with { Int = value };
            ParameterChanged.Invoke(_parameters[index].Name);
        }
    }

    private void SetFlagAt(int index, bool value)
    {
        if (index >= 0 && _values[index].Flag != value)
        {
            _values[index] = _values[index] with { Flag = value };
            ParameterChanged.Invoke(_parameters[index].Name);
        }
    }

    private readonly record struct Value(float Float, int Int, bool Flag);
}
