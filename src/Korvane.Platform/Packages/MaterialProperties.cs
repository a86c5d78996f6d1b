/*
 * Copies the named shader values of a MaterialData onto an engine Material. The JSON kind of each
 * value picks the setter, and text is tried as a colour before it is taken as a picture name to
 * load from the package. Values of other kinds, such as null or an object, match no case and are
 * passed over.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine;

namespace Korvane.Platform.Packages;

/// <summary>Sets a material's shader values from the forms the manifest allows (already checked when it was read).</summary>
internal static class MaterialProperties
{
    public static void Apply(Material material, MaterialData data, ContentPackage package)
    {
        foreach (var (name, value) in data.Properties)
        {
            switch (value)
            {
                case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                    material.SetFloat(name, v.GetValue<float>());
                    break;
                case JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                    material.SetInt(name, v.GetValue<bool>() ? 1 : 0);
                    break;
                // Has to stand before the picture case, which accepts any text: "#ff0000" becomes
                // a colour here, and only text that does not parse as one is looked up as a
                // picture.
                case JsonValue v when v.TryGetValue<string>(out var text) && Color.TryParseHex(text, out var color):
                    material.SetColor(name, color);
                    break;
                case JsonValue v when v.TryGetValue<string>(out var picture):
                    try
                    {
                        material.SetTexture(name, package.LoadPicture(picture));
                    }
                    catch (PackageException e)
                    {
                        package.Warn($"{data.Where}.properties.{name}: {e.Message}");
                    }

                    break;
                case JsonArray a:
                    // Components the array does not give stay zero, so [1, 2] becomes (1, 2, 0,
                    // 0); anything past the fourth is ignored.
                    var f = new float[4];
                    for (var i = 0; i < a.Count && i < 4; i++)
                    {
                        f[i] = a[i]!.GetValue<float>();
                    }

                    material.SetVector(name, new Vector4(f[0], f[1], f[2], f[3]));
                    break;
            }
        }
    }
}
