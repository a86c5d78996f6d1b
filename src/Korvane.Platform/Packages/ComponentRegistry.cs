/*
 * Maps the type names used in templates to functions that add a component to a scene object and
 * apply its settings. CreateDefault fills a registry with the engine's types, and both Register
 * overloads end in the same dictionary, which Create looks up when a component is to be made.
 * Setups read through ComponentSettings, which turns wrong values and failed asset loads into
 * warnings, so a flawed setting normally leaves a usable component. An exception that does escape
 * a typed setup removes the component and goes on to the caller.
 */
using System.Text.Json.Nodes;
using Korvane.Engine;

namespace Korvane.Platform.Packages;

/// <summary>
/// The component types a template may name, each with the code that adds it and applies its
/// settings. Only registered names can be made: a type name from data is never looked up by
/// reflection. The system's own content components are registered on top of the engine's.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "light" does not find "Light".
    /// </summary>
    private readonly Dictionary<string, Func<SceneObject, ComponentSettings, Component?>> _types = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> TypeNames => _types.Keys;

    /// <summary>A registry of the engine's components: renderers, lights, cameras, colliders, bodies, cloth, particle effects, audio and animator.</summary>
    public static ComponentRegistry CreateDefault()
    {
        // Each call builds a separate registry, so types added to one do not appear in another.
        var r = new ComponentRegistry();
        // GetMesh gives null both for a missing setting and for a failed load; only the second
        // leaves a warning.
        r.Register<MeshFilter>("MeshFilter", static (c, s) => c.Mesh = s.GetMesh("mesh"));
        r.Register<MeshRenderer>("MeshRenderer", static (c, s) => c.SharedMaterials = Materials(s));
        r.Register<Light>("Light", static (c, s) =>
        {
            // The component's current value is passed as the fallback, here and in the setups
            // below. An absent or unusable setting therefore keeps the default of the component
            // class, and no default is repeated here.
            c.Kind = s.GetEnum("kind", c.Kind);
            c.Color = s.GetColor("color", c.Color);
            c.Intensity = s.GetFloat("intensity", c.Intensity);
            c.Range = s.GetFloat("range", c.Range);
            c.SpotAngle = s.GetFloat("spotAngle", c.SpotAngle);
            c.CullingMask = s.GetInt("cullingMask", c.CullingMask);
            c.CastsShadows = s.GetBool("castsShadows", c.CastsShadows);
        });
        r.Register<Camera>("Camera", static (c, s) =>
        {
            c.FieldOfView = s.GetFloat("fieldOfView", c.FieldOfView);
            c.Orthographic = s.GetBool("orthographic", c.Orthographic);
            c.OrthographicSize = s.GetFloat("orthographicSize", c.OrthographicSize);
            c.NearClipPlane = s.GetFloat("nearClipPlane", c.NearClipPlane);
            c.FarClipPlane = s.GetFloat("farClipPlane", c.FarClipPlane);
            c.Depth = s.GetFloat("depth", c.Depth);
            c.ClearFlags = s.GetEnum("clearFlags", c.ClearFlags);
            c.BackgroundColor = s.GetColor("backgroundColor", c.BackgroundColor);
            c.CullingMask = s.GetInt("cullingMask", c.CullingMask);
        });
        r.Register<AudioSource>("AudioSource", static (c, s) =>
        {
            // Unlike the settings below it, the clip has no fallback: without a usable "clip" it
            // is set to null.
            c.Clip = s.GetSound("clip");
            c.Volume = s.GetFloat("volume", c.Volume);
            c.Pitch = s.GetFloat("pitch", c.Pitch);
            c.Loop = s.GetBool("loop", c.Loop);
            c.Mute = s.GetBool("mute", c.Mute);
            c.PlayOnAwake = s.GetBool("playOnAwake", c.PlayOnAwake);
        });
        r.Register<BoxCollider>("BoxCollider", static (c, s) =>
        {
            c.Center = s.GetVector3("center", c.Center);
            c.Size = s.GetVector3("size", c.Size);
            c.IsTrigger = s.GetBool("isTrigger", c.IsTrigger);
        });
        r.Register<SphereCollider>("SphereCollider", static (c, s) =>
        {
            c.Center = s.GetVector3("center", c.Center);
            c.Radius = s.GetFloat("radius", c.Radius);
            c.IsTrigger = s.GetBool("isTrigger", c.IsTrigger);
        });
        r.Register<MeshCollider>("MeshCollider", static (c, s) =>
        {
            // Without a usable mesh of its own, the collider borrows the one from a MeshFilter on
            // the same object. That works only if the MeshFilter was added and set up earlier, so
            // the order of components matters.
            c.SharedMesh = s.GetMesh("mesh") ?? c.GetComponent<MeshFilter>()?.Mesh;
            c.HitBackFaces = s.GetBool("hitBackFaces", c.HitBackFaces);
            c.IsTrigger = s.GetBool("isTrigger", c.IsTrigger);
        });
        r.Register<Rigidbody>("Rigidbody", static (c, s) =>
        {
            c.Mass = s.GetFloat("mass", c.Mass);
            c.Drag = s.GetFloat("drag", c.Drag);
            c.AngularDrag = s.GetFloat("angularDrag", c.AngularDrag);
            c.UseGravity = s.GetBool("useGravity", c.UseGravity);
            c.IsKinematic = s.GetBool("isKinematic", c.IsKinematic);
            c.FreezeRotation = s.GetBool("freezeRotation", c.FreezeRotation);
            c.Velocity = s.GetVector3("velocity", c.Velocity);
        });
        r.Register<Cloth>("Cloth", static (c, s) => c.UseGravity = s.GetBool("useGravity", c.UseGravity));
        r.Register<ParticleSystem>("ParticleSystem", static (c, s) =>
        {
            c.PlayOnAwake = s.GetBool("playOnAwake", c.PlayOnAwake);
            c.EmissionEnabled = s.GetBool("emission", c.EmissionEnabled);
        });
        r.Register<Animator>("Animator", static (c, s) =>
        {
            c.Speed = s.GetFloat("speed", c.Speed);
            // Parameters form a structured list that the simple getters cannot read, so a helper
            // handles them.
            AnimatorParameters(c, s);
        });
        return r;
    }

    /// <summary>Registers a component type under <paramref name="typeName"/>; a later registration of the name replaces the earlier one.</summary>
    public void Register<T>(string typeName, Action<T, ComponentSettings>? setup = null)
        where T : Component, new()
    {
        // Wraps the typed setup in the general form and hands it to the other overload, which
        // checks the name and stores it.
        Register(typeName, (target, settings) =>
        {
            // The component has to exist before its setup runs, since setups read its defaults and
            // may look up its neighbours.
            var component = target.AddComponent<T>();
            try
            {
                // Without a setup the component is added with its defaults and the settings are
                // ignored.
                setup?.Invoke(component, settings);
            }
            catch
            {
                // A half-set component would act on defaults nobody chose.
                target.World.DestroyImmediate(component);
                // Rethrows the same exception with its stack trace once the component is gone, so
                // the caller still learns why it failed.
                throw;
            }

            return component;
        });
    }

    /// <summary>Registers a type whose setup adds the component itself (or adds nothing, returning null).</summary>
    public void Register(string typeName, Func<SceneObject, ComponentSettings, Component?> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(create);
        // The indexer overwrites an existing entry, where Add would throw; this is what lets a
        // later registration replace an earlier one.
        _types[typeName] = create;
    }

    /// <summary>
    /// The null test is needed because a dictionary lookup throws on a null key.
    /// </summary>
    public bool IsKnown(string typeName) => typeName is not null && _types.ContainsKey(typeName);

    /// <summary>
    /// Null can mean an unknown name or a function that chose to add nothing; IsKnown tells the two
    /// apart.
    /// </summary>
    internal Component? Create(string typeName, SceneObject target, ComponentSettings settings) =>
        _types.TryGetValue(typeName, out var create) ? create(target, settings) : null;

    /// <summary>
    /// Loads the named materials in order. A bad entry costs only itself: it is reported with its
    /// index and left out, and the rest still load.
    /// </summary>
    private static Material[] Materials(ComponentSettings s)
    {
        if (s.Values["materials"] is not JsonArray names)
        {
            // An absent setting is normal and gives an empty array silently; only a present value
            // of the wrong kind is worth a warning.
            if (s.Has("materials"))
            {
                s.Warn("settings.materials should be an array of material names");
            }

            return [];
        }

        var result = new List<Material>();
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] is JsonValue v && v.TryGetValue<string>(out var name))
            {
                try
                {
                    // Only a PackageException becomes a warning. Any other exception leaves the
                    // setup, and Register then destroys the renderer.
                    result.Add(s.Package.LoadMaterial(name));
                }
                catch (PackageException e)
                {
                    s.Warn($"settings.materials[{i}]: {e.Message}");
                }
            }
            else
            {
                s.Warn($"settings.materials[{i}] should be a material name");
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Adds the parameters listed in the settings to the animator. With no array under "parameters"
    /// it adds none.
    /// </summary>
    private static void AnimatorParameters(Animator animator, ComponentSettings s)
    {
        if (s.Values["parameters"] is not JsonArray list)
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            // The tests run left to right and stop at the first failure, so name and type are
            // certain to be set once this check is passed. {"name": "speed", "type": "float"}
            // passes, since letter case is ignored for the type; an empty name or an unknown type
            // is skipped with a warning.
            if (list[i] is not JsonObject p
                || p["name"] is not JsonValue nameValue || !nameValue.TryGetValue<string>(out var name) || name.Length == 0
                || p["type"] is not JsonValue typeValue || !typeValue.TryGetValue<string>(out var typeText)
                || !Enum.TryParse<AnimatorParameterType>(typeText, ignoreCase: true, out var type))
            {
                s.Warn($"settings.parameters[{i}] should be {{\"name\": text, \"type\": Float|Int|Bool|Trigger, \"default\": value}}");
                continue;
            }

            // The default is optional; if it is missing, or is an object or array, this is null.
            var value = p["default"] as JsonValue;
            // The default is read in the parameter's own type, and one that does not fit becomes
            // zero or false without a warning: 2.5 for an Int gives 0. Bool and Trigger share the
            // last case.
            animator.AddParameter(type switch
            {
                AnimatorParameterType.Float => new AnimatorParameter(name, type, DefaultFloat: value is not null && value.TryGetValue<float>(out var f) ? f : 0f),
                AnimatorParameterType.Int => new AnimatorParameter(name, type, DefaultInt: value is not null && value.TryGetValue<int>(out var n) ? n : 0),
                _ => new AnimatorParameter(name, type, DefaultBool: value is not null && value.TryGetValue<bool>(out var b) && b),
            });
        }
    }
}
