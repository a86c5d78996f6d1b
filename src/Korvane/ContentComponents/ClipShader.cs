using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// What a shader reads to cut a model to a box: per axis a flag ("_Clip_X", "_Clip_Y", "_Clip_Z":
/// 1 on, 0 off) and a keyword ("_CLIP_X_ON", …) enabled exactly when the flag is 1, and the matrix
/// "_clipMatrix" from world positions into the box's unit space (centre at the origin, −0.5 to 0.5
/// on every axis). The host's lit and unlit shaders read it; a package's own shader takes part when
/// it declares "_Clip_X".
/// </summary>
public static class ClipShader
{
    public const string FlagX = "_Clip_X";
    public const string FlagY = "_Clip_Y";
    public const string FlagZ = "_Clip_Z";
    public const string KeywordX = "_CLIP_X_ON";
    public const string KeywordY = "_CLIP_Y_ON";
    public const string KeywordZ = "_CLIP_Z_ON";
    public const string MatrixProperty = "_clipMatrix";

    /// <summary>
    /// Whether the material's shader has the "_Clip_X" property: set on the material already, a
    /// package shader whose text declares it, or one the host draws with its own lit or unlit
    /// shader (the interface's shaders do not clip).
    /// </summary>
    public static bool Takes(Material? material)
    {
        if (material is null)
        {
            return false;
        }

        if (material.HasFloat(FlagX))
        {
            return true;
        }

        if (ShaderLibrary.Find(material.ShaderName) is { } custom)
        {
            return custom.Fragment.Contains(FlagX, StringComparison.Ordinal) || custom.Vertex.Contains(FlagX, StringComparison.Ordinal);
        }

        return !material.ShaderName.StartsWith("UI/", StringComparison.Ordinal)
            && !material.ShaderName.StartsWith("Sprites/", StringComparison.Ordinal);
    }

    /// <summary>
    /// The box's clipping matrix: inverse(translation by the collider's centre × scale by its size)
    /// after the box object's world-to-local. Null when the box has no size on some axis (or its
    /// object a zero scale): there is no unit space to map into.
    /// </summary>
    public static Matrix4x4? BoxMatrix(Transform box, BoxCollider collider)
    {
        ArgumentNullException.ThrowIfNull(box);
        ArgumentNullException.ThrowIfNull(collider);

        // Row vectors: scale then translate; the world-to-local comes first.
        var unitToLocal = Matrix4x4.CreateScale(collider.Size) * Matrix4x4.CreateTranslation(collider.Center);
        if (!Matrix4x4.Invert(unitToLocal, out var localToUnit) || !Matrix4x4.Invert(box.LocalToWorldMatrix, out var worldToLocal))
        {
            return null;
        }

        var matrix = worldToLocal * localToUnit;
        return Finite(matrix) ? matrix : null;
    }

    /// <summary>
    /// The object at a path from <paramref name="from"/> as packages write it ("Box", "../Frame/Box":
    /// each leading ".." a step up); null when it leads nowhere.
    /// </summary>
    public static SceneObject? Resolve(SceneObject from, string? path)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var current = from.Transform;
        var rest = path;
        while (rest == ".." || rest.StartsWith("../", StringComparison.Ordinal))
        {
            if (current.Parent is not { } parent)
            {
                return null;
            }

            current = parent;
            rest = rest.Length > 2 ? rest[3..] : string.Empty;
        }

        return current.Find(rest)?.SceneObject;
    }

    /// <summary>The box's collider, added (unit size) when it has none, as the clipping and fitting components expect.</summary>
    public static BoxCollider ColliderOf(SceneObject box) => box.GetComponent<BoxCollider>() ?? box.AddComponent<BoxCollider>();

    /// <summary>Sets the three flags and keywords and the matrix.</summary>
    public static void Apply(Material material, bool x, bool y, bool z, Matrix4x4 matrix)
    {
        SetAxes(material, x, y, z);
        material.SetMatrix(MatrixProperty, matrix);
    }

    public static void SetAxes(Material material, bool x, bool y, bool z)
    {
        ArgumentNullException.ThrowIfNull(material);
        SetAxis(material, FlagX, KeywordX, x);
        SetAxis(material, FlagY, KeywordY, y);
        SetAxis(material, FlagZ, KeywordZ, z);
    }

    /// <summary>Clipping off: the flags 0, the keywords disabled.</summary>
    public static void SwitchOff(Material material) => SetAxes(material, false, false, false);

    /// <summary>Translation × rotation × scale, as the matrix's parts are eased apart.</summary>
    public static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    internal static bool Finite(Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14)
        && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24)
        && float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34)
        && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);

    /// <summary>The own material instances of the active mesh renderers of the model (and its descendants) that take part.</summary>
    internal static List<Material> MaterialsOf(SceneObject model, bool recursive)
    {
        var result = new List<Material>();
        IEnumerable<MeshRenderer> renderers = recursive
            ? model.GetComponentsInChildren<MeshRenderer>()
            : model.GetComponents<MeshRenderer>();
        foreach (var renderer in renderers)
        {
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            foreach (var material in renderer.Materials)
            {
                if (Takes(material))
                {
                    result.Add(material);
                }
            }
        }

        return result;
    }

    private static void SetAxis(Material material, string flag, string keyword, bool on)
    {
        material.SetFloat(flag, on ? 1f : 0f);
        material.SetKeyword(keyword, on);
    }
}
