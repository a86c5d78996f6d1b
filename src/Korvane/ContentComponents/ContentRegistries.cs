using System.Numerics;
using System.Text.Json.Nodes;
using Korvane.Content;
using Korvane.Engine;
using Korvane.Platform.Machines;
using Korvane.Platform.Packages;

namespace Korvane.ContentComponents;

/// <summary>
/// What content packages may use beyond the platform's own: the system's machine actions and its
/// content components. The player opens packages with these, and the tools pack and check them
/// against the same, so that a package that packs also loads.
/// </summary>
public static class ContentRegistries
{
    /// <summary>The built-in actions and the system's content actions.</summary>
    public static ActionRegistry Actions()
    {
        var registry = ActionRegistry.CreateDefault();
        RegisterActions(registry);
        return registry;
    }

    /// <summary>The engine's components and the system's content components.</summary>
    public static ComponentRegistry Components()
    {
        var registry = ComponentRegistry.CreateDefault();
        RegisterComponents(registry);
        return registry;
    }

    /// <summary>How the player opens content packages.</summary>
    public static PackageOptions PackageOptions() => new() { Actions = Actions(), Components = Components() };

    public static void RegisterActions(ActionRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        TweenAction.Register<TweenTransformTo>(registry, "TweenTransformTo");
        TweenAction.Register<TweenBoxColliderTo>(registry, "TweenBoxColliderTo");
        GetProjectileMotion.Register(registry);
        CameraPinchZoom.Register(registry);
        PinchFloat.Register(registry);
        GetWebData.Register(registry);
        HttpRequest.Register(registry);
        SetMaterialVector4.Register(registry);
        AugmentationPhysics.Register(registry);
        GetAngularVelocity.Register(registry);
        SetAngularVelocity.Register(registry);
        SetPhysicsManager.Register(registry);
        FloatCompareRange.Register(registry);
        ConvertVector3ToString.Register(registry);
        StringIsNullOrEmpty.Register(registry);
        FindFsmInParentsByName.Register(registry);
        GetComponentsInChildren.Register(registry);

        // Small general actions that authored interaction needs.
        ObjectTapped.Register(registry);
        IntAdd.Register(registry);
        SetText.Register(registry);
        SetScale.Register(registry);
        ArrayGet.Register(registry);

        // The content's leaderboard (a "Leaderboard" component) from its machines.
        LeaderboardActions.Register(registry);
    }

    public static void RegisterComponents(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<AugmentationController>("AugmentationController");
        registry.Register<AugmentationRuntimeController>("AugmentationRuntimeController");
        registry.Register<ContentLeaderboard>("Leaderboard", static (c, s) =>
            c.Build(s.GetString("title", "LEADERBOARD") ?? "LEADERBOARD", s.GetInt("sortOrder", 20)));
        registry.Register<CarouselToggle>("CarouselToggle", static (c, s) =>
        {
            c.CarouselFsm = s.GetString("carouselFsm", c.CarouselFsm);
            c.VariableName = s.GetString("variableName", c.VariableName) ?? c.VariableName;
            c.Index = s.GetInt("index", c.Index);
        });

        // A label in the scene: a world-space canvas of the given size in canvas units, which the
        // object's scale maps to metres.
        registry.Register<Canvas>("Canvas", static (c, s) =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.SortOrder = s.GetInt("sortOrder", c.SortOrder);
            c.GetOrAddComponent<RectTransform>().SizeDelta = Size(s, new Vector2(100f, 100f));
        });
        registry.Register<Text>("Text", static (c, s) =>
        {
            c.Content = s.GetString("text", c.Content) ?? string.Empty;
            c.FontSize = s.GetInt("fontSize", c.FontSize);
            c.Color = s.GetColor("color", c.Color);
            c.Alignment = s.GetEnum("alignment", TextAnchor.MiddleCenter);
            c.RaycastTarget = false;
            if (s.Has("size"))
            {
                c.RectTransform.SizeDelta = Size(s, c.RectTransform.SizeDelta);
            }
        });
    }

    private static Vector2 Size(ComponentSettings s, Vector2 fallback)
    {
        if (s.Values["size"] is not JsonArray { Count: 2 } size
            || size[0] is not JsonValue w || !w.TryGetValue<float>(out var width) || !(width > 0f) || !float.IsFinite(width)
            || size[1] is not JsonValue h || !h.TryGetValue<float>(out var height) || !(height > 0f) || !float.IsFinite(height))
        {
            if (s.Has("size"))
            {
                s.Warn("settings.size should be [width, height], two numbers above 0; the default is kept");
            }

            return fallback;
        }

        return new Vector2(width, height);
    }
}
