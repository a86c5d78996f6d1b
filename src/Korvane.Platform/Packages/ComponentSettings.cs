using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine;

namespace Korvane.Platform.Packages;

/// <summary>
/// The settings of one component in a template, read by the setup its type registered. A value of
/// the wrong kind, or an asset that cannot be had, is a warning: the component keeps its default
/// for it and the template goes on loading.
/// </summary>
public sealed class ComponentSettings
{
    internal ComponentSettings(JsonObject values, ContentPackage package, string where)
    {
        Values = values;
        Package = package;
        Where = where;
    }

    /// <summary>The raw settings object, for setups that read structured values.</summary>
    public JsonObject Values { get; }

    /// <summary>The package the template comes from, for its assets.</summary>
    public ContentPackage Package { get; }

    /// <summary>JSON path of the component in the manifest.</summary>
    public string Where { get; }

    public bool Has(string key) => Values[key] is not null;

    public string? GetString(string key, string? fallback = null) =>
        Get(key, fallback, "a text", static n => n is JsonValue v && v.TryGetValue<string>(out var s) ? (true, s) : (false, null));

    public float GetFloat(string key, float fallback) =>
        Get(key, fallback, "a number", static n => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<float>(out var f) && float.IsFinite(f) ? (true, f) : (false, 0f));

    public int GetInt(string key, int fallback) =>
        Get(key, fallback, "a whole number", static n => n is JsonValue v && v.TryGetValue<int>(out var i) ? (true, i) : (false, 0));

    public bool GetBool(string key, bool fallback) =>
        Get(key, fallback, "true or false", static n => n is JsonValue v && v.TryGetValue<bool>(out var b) ? (true, b) : (false, false));

    public Vector3 GetVector3(string key, Vector3 fallback) =>
        Get(key, fallback, "3 numbers", static n => Floats(n, 3) is { } f ? (true, new Vector3(f[0], f[1], f[2])) : (false, default));

    /// <summary>"#rrggbb", "#rrggbbaa" or 3–4 numbers.</summary>
    public Color GetColor(string key, Color fallback) =>
        Get(key, fallback, "a colour", static n =>
        {
            if (n is JsonValue v && v.TryGetValue<string>(out var s) && Color.TryParseHex(s, out var c))
            {
                return (true, c);
            }

            var f = Floats(n, 3) ?? Floats(n, 4);
            return f is null ? (false, default) : (true, new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f));
        });

    /// <summary>An enumeration value by its name, in any letter case.</summary>
    public T GetEnum<T>(string key, T fallback)
        where T : struct, Enum =>
        Get(key, fallback, "one of " + string.Join(", ", Enum.GetNames<T>()), static n =>
            n is JsonValue v && v.TryGetValue<string>(out var s) && Enum.TryParse<T>(s, ignoreCase: true, out var e) && Enum.IsDefined(e) ? (true, e) : (false, default));

    public Texture2D? GetPicture(string key) => Asset(key, Package.LoadPicture);

    public SoundClip? GetSound(string key) => Asset(key, Package.LoadSound);

    /// <summary>A package material by name, or a model's own material as "model#material".</summary>
    public Material? GetMaterial(string key) => Asset(key, Package.LoadMaterial);

    /// <summary>A mesh of a model asset, named "model#mesh".</summary>
    public Mesh? GetMesh(string key) => Asset(key, Package.LoadMesh);

    /// <summary>Records a problem with these settings as a package warning.</summary>
    public void Warn(string message) => Package.Warn($"{Where}: {message}");

    private T Get<T>(string key, T fallback, string expected, Func<JsonNode, (bool Ok, T? Value)> read)
    {
        var node = Values[key];
        if (node is null)
        {
            return fallback;
        }

        var (ok, value) = read(node);
        if (ok)
        {
            return value!;
        }

        Warn($"settings.{key} should be {expected}; the default is kept");
        return fallback;
    }

    private T? Asset<T>(string key, Func<string, T> load)
        where T : class
    {
        var name = GetString(key);
        if (name is null)
        {
            return null;
        }

        try
        {
            return load(name);
        }
        catch (PackageException e)
        {
            Warn($"settings.{key}: {e.Message}");
            return null;
        }
    }

    private static float[]? Floats(JsonNode n, int count)
    {
        if (n is not JsonArray a || a.Count != count)
        {
            return null;
        }

        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (a[i] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out result[i]) || !float.IsFinite(result[i]))
            {
                return null;
            }
        }

        return result;
    }
}
