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
    private readonly HashSet<Material> own = new(ReferenceEqualityComparer.Instance);
    private Material[] materials = [];

    /// <summary>The materials as assigned, possibly used by other renderers too; no copies are made.</summary>
    public Material[] SharedMaterials
    {
        get => [.. materials];
        set
        {
            materials = Checked(value);

            // Copies no longer in a slot are forgotten, so that swapping materials does not pile them up.
            own.IntersectWith(materials);
        }
    }

    /// <summary>The material of slot 0 as assigned; null when there are no slots.</summary>
    [DisallowNull]
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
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
            for (var i = 0; i < materials.Length; i++)
            {
                materials[i] = Own(materials[i]);
            }

            return [.. materials];
        }

        set
        {
            materials = Checked(value);
            foreach (var m in materials)
            {
                own.Add(m);
            }
        }
    }

    /// <summary>This renderer's own material of slot 0 (copied from the shared one on first access); null without slots.</summary>
    [DisallowNull]
    public Material? Material
    {
        get
        {
            if (materials.Length == 0)
            {
                return null;
            }

            materials[0] = Own(materials[0]);
            return materials[0];
        }

        set => SetSlot0(value, owned: true);
    }

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Slots without copying, for the host that draws them.</summary>
    internal ReadOnlySpan<Material> MaterialSlots => materials;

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
        if (own.Contains(m))
        {
            return m;
        }

        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        own.Add(copy);
        return copy;
    }

    private void SetSlot0(Material? value, bool owned)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (materials.Length == 0)
        {
            materials = [value];
        }
        else
        {
            materials[0] = value;
        }

        if (owned)
        {
            own.Add(value);
        }
    }
}
