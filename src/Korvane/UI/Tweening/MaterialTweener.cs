using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Tweens one float property (<see cref="PropertyName"/>) on every material of the target's
/// renderers (and its active children's, with <see cref="FindRenderersInChildren"/>) that has it.
/// The renderers' own material copies are changed, never materials shared with other objects.
/// With no such material the tweener starts from <see cref="BaseTweener.StartValue"/>.
/// </summary>
public sealed class MaterialTweener : BaseTweener
{
    private readonly List<Material> _materials = [];
    private SceneObject? _target;
    private bool _findRenderersInChildren = true;
    private string _propertyName = string.Empty;
    private bool _collected;

    /// <summary>The object whose renderers are driven; this object when none is set.</summary>
    public SceneObject? Target
    {
        get => _target;
        set
        {
            _target = value;
            _collected = false;
        }
    }

    public bool FindRenderersInChildren
    {
        get => _findRenderersInChildren;
        set
        {
            _findRenderersInChildren = value;
            _collected = false;
        }
    }

    public string PropertyName
    {
        get => _propertyName;
        set
        {
            _propertyName = value ?? string.Empty;
            _collected = false;
        }
    }

    /// <summary>The materials driven.</summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            Collect();
            return _materials;
        }
    }

    public override void SetValue(float value)
    {
        base.SetValue(value);
        Collect();
        foreach (var m in _materials)
        {
            m.SetFloat(_propertyName, value);
        }
    }

    public void EnableKeyword(string keyword)
    {
        Collect();
        foreach (var m in _materials)
        {
            m.EnableKeyword(keyword);
        }
    }

    public void DisableKeyword(string keyword)
    {
        Collect();
        foreach (var m in _materials)
        {
            m.DisableKeyword(keyword);
        }
    }

    protected override float FindTarget()
    {
        Collect();
        if (_materials.Count == 0)
        {
            return StartValue;
        }

        var sum = 0f;
        foreach (var m in _materials)
        {
            sum += m.GetFloat(_propertyName);
        }

        return sum / _materials.Count;
    }

    private void Collect()
    {
        if (_collected)
        {
            return;
        }

        _collected = true;
        _materials.Clear();
        if (string.IsNullOrEmpty(_propertyName))
        {
            return;
        }

        var target = _target is { IsDestroyed: false } t ? t : SceneObject;
        var renderers = _findRenderersInChildren ? target.GetComponentsInChildren<Renderer>() : target.GetComponents<Renderer>();
        foreach (var renderer in renderers)
        {
            foreach (var m in renderer.Materials)
            {
                if (m.HasFloat(_propertyName) && !_materials.Contains(m))
                {
                    _materials.Add(m);
                }
            }
        }
    }
}
