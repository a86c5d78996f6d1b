using System.Diagnostics.CodeAnalysis;

namespace Korvane.Engine;

/// <summary>
/// Draws something of its object with one material per slot. Materials are shared between renderers
/// until one asks for its own through <see cref="Materials"/> or <see cref="Material"/>: those copy
/// each shared material once, name the copy "&lt;name&gt; (Instance)" and use the copy from then on,
/// so that changing it leaves every other renderer as it was.
/// </summary>
public abstract class Renderer : Component
{
    private readonly HashSet<Material> _own = new(ReferenceEqualityComparer.Instance);
    private Material[] _materials = [];

    /// <summary>The materials as assigned, possibly used by other renderers too; no copies are made.</summary>
    public Material[] SharedMaterials
    {
        get => [.. _materials];
        set
        {
            _materials = Checked(value);

            // Copies no longer in a slot are forgotten, so that swapping materials does not pile them up.
            _own.IntersectWith(_materials);
        }
    }

    /// <summary>The material of slot 0 as assigned; null when there are no slots.</summary>
    [DisallowNull]
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot0(value, owned: false);
    }

    /// <summary>
    /// This renderer's own materials: a shared one is replaced by a copy on first access. Materials
    /// assigned here count as this renderer's own and are not copied again.
    /// </summary>
    public Material[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++)
            {
                _materials[i] = Own(_materials[i]);
            }

            return [.. _materials];
        }

        set
        {
            _materials = Checked(value);
            foreach (var m in _materials)
            {
                _own.Add(m);
            }
        }
    }

    /// <summary>This renderer's own material of slot 0 (copied from the shared one on first access); null without slots.</summary>
    [DisallowNull]
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0)
            {
                return null;
            }

            _materials[0] = Own(_materials[0]);
            return _materials[0];
        }

        set => SetSlot0(value, owned: true);
    }

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The world's baked lightmap this renderer reads (−1: none).</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the renderer's lightmap coordinates in its lightmap.</summary>
    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Slots without copying, for the host that draws them.</summary>
    internal ReadOnlySpan<Material> MaterialSlots => _materials;

    private static Material[] Checked(Material[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Array.IndexOf(value, null) >= 0)
        {
            throw new ArgumentException("A renderer's material slots cannot hold null", nameof(value));
        }

        return [.. value];
    }

    private Material Own(Material m)
    {
        if (_own.Contains(m))
        {
            return m;
        }

        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _own.Add(copy);
        return copy;
    }

    private void SetSlot0(Material? value, bool owned)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_materials.Length == 0)
        {
            _materials = [value];
        }
        else
        {
            _materials[0] = value;
        }

        if (owned)
        {
            _own.Add(value);
        }
    }
}
