/*
 * Connects the component names written in package data to component classes, and says how the
 * settings of each are copied onto a new instance. Register hands the registry one callback per
 * name; plain values go through the typed getters of ComponentSettings, while lists and nested
 * objects go through the private helpers, which walk the JSON in s.Values themselves. The helpers
 * meet bad data by warning, skipping the entry or returning null, so one bad entry doesn't cost
 * the component its other settings. The class holds no state: what is read ends up on the
 * component or in the warnings.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Platform.Packages;

namespace Korvane.ContentComponents;

/// <summary>
/// The helper components' settings as packages write them (the data's own spellings), and the
/// engine pieces they work with (reflection probes, trails).
/// </summary>
internal static class HelperComponents
{
    /// <summary>
    /// The quoted names and keys must match the package data exactly, odd spellings such as
    /// "WiFiAnmation" and "_spinSpeed" included; renaming one would cut off content that uses it.
    /// Most getters are passed the property's current value as the fallback, so defaults are kept
    /// in the component classes and not repeated here. Names registered without a callback take no
    /// settings.
    /// </summary>
    public static void Register(ComponentRegistry r)
    {
        r.Register<ReflectionProbe>("ReflectionProbe", static (c, s) =>
        {
            c.RefreshMode = s.GetEnum("refreshMode", c.RefreshMode);
            c.Resolution = s.GetInt("resolution", c.Resolution);
        });
        r.Register<TrailRenderer>("TrailRenderer", static (c, s) =>
        {
            c.StartWidth = s.GetFloat("startWidth", c.StartWidth);
            c.EndWidth = s.GetFloat("endWidth", c.EndWidth);
            c.Time = s.GetFloat("time", c.Time);
        });
        r.Register<AugmentationGravity>("AugmentationGravity");
        r.Register<SpinProgress>("SpinProgress", static (c, s) => c.SpinSpeed = s.GetVector3("_spinSpeed", c.SpinSpeed));
        r.Register<SetScaleFromFloat>("SetScaleFromFloat", static (c, s) =>
        {
            c.Offset = s.GetFloat("offset", c.Offset);
            c.Multiplier = s.GetFloat("multiplier", c.Multiplier);
        });
        r.Register<ChangeDrawOrder>("ChangeDrawOrder", static (c, s) => c.DrawOrderOffset = s.GetInt("drawOrderOffset", c.DrawOrderOffset));
        r.Register<EnableRandomChild>("EnableRandomChild");
        r.Register<ForceLayoutRebuild>("ForceLayoutRebuild");
        r.Register<HideObjectOnAndroid>("HideObjectOnAndroid");
        r.Register<FlipiOSScale>("FlipiOSScale");
        r.Register<ModelSwapper>("ModelSwapper");
        r.Register<ParticleScaler>("ParticleScaler", static (c, s) =>
        {
            c.ParticleScale = s.GetFloat("particleScale", c.ParticleScale);
            c.AlsoScaleObject = s.GetBool("alsoScaleObject", c.AlsoScaleObject);
        });
        r.Register<LightingMask>("LightingMask");
        r.Register<QualitySettingsHelper>("QualitySettingsHelper", static (c, s) =>
        {
            c.SetShadowDistance = s.GetBool("setShadowDistance", c.SetShadowDistance);
            c.NewShadowDistance = s.GetFloat("newShadowDistance", c.NewShadowDistance);
            c.SetShadowNearPlane = s.GetBool("setShadowNearPlane", c.SetShadowNearPlane);
            c.NewShadowNearPlane = s.GetFloat("newShadowNearPlane", c.NewShadowNearPlane);
        });
        r.Register<UpdateReflectionProbes>("UpdateReflectionProbes", static (c, s) =>
        {
            c.UpdateOnAwake = s.GetBool("updateOnAwake", c.UpdateOnAwake);
            c.UpdateChildrenRecursively = s.GetBool("updateChildrenRecursively", c.UpdateChildrenRecursively);
        });
        r.Register<MaterialChange>("MaterialChange", static (c, s) =>
        {
            // Material returns null for a name that fails to load, and OfType drops those nulls,
            // so Mats receives loaded materials only.
            c.Mats.AddRange(Names(s, "mats").Select(n => Material(s, "mats", n)).OfType<Material>());
            c.Index = s.GetInt("index", c.Index);
        });
        r.Register<WiFiAnmation>("WiFiAnmation", static (c, s) =>
        {
            c.Period = s.GetFloat("period", c.Period);
            c.RandomStart = s.GetBool("randomStart", c.RandomStart);
            c.StartScale = s.GetFloat("startScale", c.StartScale);
            c.EndScale = s.GetFloat("endScale", c.EndScale);
            c.StartAlpha = s.GetFloat("startAlpha", c.StartAlpha);
            c.EndAlpha = s.GetFloat("endAlpha", c.EndAlpha);
        });
        r.Register<DelayedEvent>("DelayedEvent", static (c, s) =>
        {
            c.Delay = s.GetFloat("delay", c.Delay);
            // The two lists are kept apart; note that the key "onEnable" fills the property
            // OnEnabled.
            Calls(s, "onStart", c.OnStart);
            Calls(s, "onEnable", c.OnEnabled);
        });
        r.Register<Billboard>("Billboard", static (c, s) =>
        {
            c.TargetCameraPath = s.GetString("targetCamera");
            c.NoPitchMode = s.GetBool("noPitchMode", c.NoPitchMode);
        });
        r.Register<RealtimeReflection>("RealtimeReflection", static (c, s) => c.ReflectionPlanePath = s.GetString("reflectionPlaneTransform"));
        r.Register<CarColor>("CarColor", static (c, s) =>
        {
            c.CarMainColor = s.GetMaterial("car_main_color");
            // The database is replaced only when the setting is a JSON object; otherwise the
            // component keeps the one it has. An object without a "colors" list gives a database
            // to which no colours are added.
            if (s.Values["colorDatabase"] is JsonObject database)
            {
                var colors = new ColorDatabase();
                colors.Colors.AddRange(Colors(s, database["colors"]));
                c.ColorDatabase = colors;
            }
        });
        r.Register<SimpleButton>("SimpleButton", static (c, s) =>
        {
            c.ButtonFunction = Function(s, c.ButtonFunction);
            Calls(s, "myButtonEvent", c.MyButtonEvent);
            // The second fallback turns a null from the getter back into the current text, so
            // these properties are not set to null.
            c.EmailToAddress = s.GetString("emailToAddress", c.EmailToAddress) ?? c.EmailToAddress;
            c.EmailSubject = s.GetString("emailSubject", c.EmailSubject) ?? c.EmailSubject;
            c.EmailBody = s.GetString("emailBody", c.EmailBody) ?? c.EmailBody;
            c.WebUrl = s.GetString("webURL", c.WebUrl) ?? c.WebUrl;
        });
        r.Register<AugmentationCharacterController>("AugmentationCharacterController");
        r.Register<Figure8Movement>("Figure8Movement", static (c, s) =>
        {
            c.Speed = s.GetFloat("speed", c.Speed);
            c.ScaleX = s.GetFloat("scaleX", c.ScaleX);
            c.ScaleZ = s.GetFloat("scaleZ", c.ScaleZ);
            c.OffsetX = s.GetFloat("offsetX", c.OffsetX);
            c.OffsetZ = s.GetFloat("offsetZ", c.OffsetZ);
            c.IsFigure8 = s.GetBool("isFigure8", c.IsFigure8);
            c.RandomStart = s.GetBool("randomStart", c.RandomStart);
            c.IsLinkOffsetScalePositiveX = s.GetBool("isLinkOffsetScalePositiveX", c.IsLinkOffsetScalePositiveX);
            c.IsLinkOffsetScaleNegativeX = s.GetBool("isLinkOffsetScaleNegativeX", c.IsLinkOffsetScaleNegativeX);
            c.IsLinkOffsetScalePositiveZ = s.GetBool("isLinkOffsetScalePositiveZ", c.IsLinkOffsetScalePositiveZ);
            c.IsLinkOffsetScaleNegativeZ = s.GetBool("isLinkOffsetScaleNegativeZ", c.IsLinkOffsetScaleNegativeZ);
        });
        r.Register<AudioSourceLoudnessListener>("AudioSourceLoudnessListener", static (c, s) =>
        {
            c.AudioSourcePath = s.GetString("audioSource");
            c.UpdateStep = s.GetFloat("updateStep", c.UpdateStep);
            c.SampleDataLength = s.GetInt("sampleDataLength", c.SampleDataLength);
            c.DampingOnFall = s.GetFloat("dampingOnFall", c.DampingOnFall);
            Calls(s, "onLoudnessValueTested", c.OnLoudnessValueTested);
        });
        r.Register<ModelLightmapData>("ModelLightmapData", static (c, s) =>
        {
            foreach (var name in Names(s, "m_Lightmaps"))
            {
                // The try is inside the loop so that a picture that fails to load is warned about
                // and skipped while the names after it are still read. Only PackageException is
                // handled; others pass through to the caller.
                try
                {
                    c.Lightmaps.Add(s.Package.LoadPicture(name));
                }
                catch (PackageException e)
                {
                    s.Warn($"settings.m_Lightmaps: {e.Message}");
                }
            }

            // A missing setting, or one that isn't a list, becomes an empty list here and gives no
            // warning.
            foreach (var info in s.Values["m_RendererInfo"] as JsonArray ?? [])
            {
                // The renderer path is the one required part, as without it the entry refers to no
                // object. The other two fall back silently: the index to 0, and the offset and
                // scale to (1, 1, 0, 0) unless four finite numbers are given.
                if (info is not JsonObject o || o["renderer"] is not JsonValue path || !path.TryGetValue<string>(out var rendererPath))
                {
                    s.Warn("settings.m_RendererInfo: each entry needs \"renderer\", the path of its object");
                    continue;
                }

                c.RendererInfo.Add(new RendererInfo
                {
                    RendererPath = rendererPath,
                    LightmapIndex = o["lightmapIndex"] is JsonValue i && i.TryGetValue<int>(out var index) ? index : 0,
                    LightmapOffsetScale = Vector4Of(o["lightmapOffsetScale"]) ?? new Vector4(1f, 1f, 0f, 0f),
                });
            }
        });
        r.Register<PoissonDiskResultHelper>("PoissonDiskResultHelper", static (c, s) =>
        {
            c.MinDistance = s.GetFloat("minDistance", c.MinDistance);
            c.K = s.GetInt("k", c.K);
            c.SampleRange = s.GetInt("sampleRange", c.SampleRange);
        });
    }

    /// <summary>Calls of an event list: [{"object": "path", "message": "Name", "argument": "text"}]; "object" may be left out for the object itself.</summary>
    private static void Calls(ComponentSettings s, string key, ContentEvent into)
    {
        // An absent key and a JSON null both read as null here, and neither is worth a warning.
        if (s.Values[key] is null)
        {
            return;
        }

        if (s.Values[key] is not JsonArray calls)
        {
            s.Warn($"settings.{key} should be a list of calls");
            return;
        }

        foreach (var node in calls)
        {
            // The message must be a non-empty text; a call without one is warned about and left
            // out while the rest of the list is still added. The argument may be null.
            if (node is JsonObject o && Text(o["message"]) is { Length: > 0 } message)
            {
                into.AddCall(new ContentCall(Text(o["object"]) ?? string.Empty, message, Text(o["argument"])));
            }
            else
            {
                s.Warn($"settings.{key}: a call needs a \"message\"");
            }
        }
    }

    /// <summary>
    /// Accepts the function as a number or as a name, since both forms are understood in the data.
    /// Returns the fallback without a warning when the setting is absent, and with one when it
    /// can't be read.
    /// </summary>
    private static ButtonFunction Function(ComponentSettings s, ButtonFunction fallback)
    {
        var node = s.Values["buttonFunction"];
        // Null from this switch means unreadable, which is why an absent setting yields the
        // fallback instead. A number must be a defined enum value: 7 fails the first JsonValue
        // case, isn't a string for the second, and ends as null. Names are case-sensitive, so
        // "email" is refused too.
        ButtonFunction? read = node switch
        {
            null => fallback,
            JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n) && Enum.IsDefined((ButtonFunction)n) => (ButtonFunction)n,
            JsonValue v when v.TryGetValue<string>(out var name) => name switch
            {
                "APP_MESSAGE" => ButtonFunction.AppMessage,
                "EMAIL" => ButtonFunction.Email,
                "WEB_URL" => ButtonFunction.WebUrl,
                _ => null,
            },
            _ => null,
        };
        if (read is null)
        {
            s.Warn("settings.buttonFunction should be APP_MESSAGE, EMAIL or WEB_URL (0, 1 or -1); the default is kept");
        }

        return read ?? fallback;
    }

    /// <summary>
    /// Runs lazily, so the warning appears only once a caller enumerates the result. Entries that
    /// aren't text are passed over silently.
    /// </summary>
    private static IEnumerable<string> Names(ComponentSettings s, string key)
    {
        if (s.Values[key] is null)
        {
            yield break;
        }

        if (s.Values[key] is not JsonArray list)
        {
            s.Warn($"settings.{key} should be a list of names");
            yield break;
        }

        foreach (var node in list)
        {
            if (Text(node) is { } name)
            {
                yield return name;
            }
        }
    }

    /// <summary>
    /// Turns a load failure into a warning and a null, leaving the caller to filter the nulls out.
    /// </summary>
    private static Material? Material(ComponentSettings s, string key, string name)
    {
        try
        {
            return s.Package.LoadMaterial(name);
        }
        catch (PackageException e)
        {
            s.Warn($"settings.{key}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Tries the hex text first, then four numbers taken as red, green, blue and alpha. A text that
    /// isn't valid hex also fails the second form and so reaches the warning; the remaining entries
    /// are still read.
    /// </summary>
    private static IEnumerable<Color> Colors(ComponentSettings s, JsonNode? node)
    {
        foreach (var entry in node as JsonArray ?? [])
        {
            if (Text(entry) is { } hex && Color.TryParseHex(hex, out var color))
            {
                yield return color;
            }
            else if (Vector4Of(entry) is { } v)
            {
                yield return new Color(v.X, v.Y, v.Z, v.W);
            }
            else
            {
                s.Warn("settings.colorDatabase.colors: each colour is \"#rrggbb[aa]\" or 4 numbers");
            }
        }
    }

    /// <summary>
    /// Gives a vector only when the node is a list of exactly four finite numbers, otherwise null,
    /// so callers never receive a partly read one.
    /// </summary>
    private static Vector4? Vector4Of(JsonNode? node)
    {
        if (node is not JsonArray { Count: 4 } a)
        {
            return null;
        }

        var f = new float[4];
        for (var i = 0; i < 4; i++)
        {
            // The finite check matters because a JSON number too large for a float, such as 1e39,
            // can be read as infinity instead of failing.
            if (a[i] is not JsonValue v || !v.TryGetValue<float>(out f[i]) || !float.IsFinite(f[i]))
            {
                return null;
            }
        }

        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Returns null for a number or a boolean as well as for a missing node; values are not
    /// converted to text, so 5 is refused where "5" is accepted.
    /// </summary>
    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
