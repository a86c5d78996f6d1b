/*
 * Builds the registries that decide which action and component names a content package can use.
 * Actions and Components each take a default registry, hand it to the matching Register method and
 * return it, and PackageOptions pairs the two results. The Register methods are public and add to
 * the registry they are given, so other callers can extend one of their own. Each component
 * callback receives the component and its settings from the package and copies the settings into
 * properties; Size checks the canvas and text dimensions on the way.
 */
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

    /// <summary>
    /// Adds the system's actions to the given registry and creates none itself; a null registry
    /// throws before anything is added. An action left out of this list is missing from what
    /// Actions and PackageOptions return.
    /// </summary>
    public static void RegisterActions(ActionRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // The two tweens share one generic registration, so the name packages use is passed in
        // here; the calls after them leave name and parameters to the action's own Register.
        TweenAction.Register<TweenTransformTo>(registry, "TweenTransformTo");
        TweenAction.Register<TweenBoxColliderTo>(registry, "TweenBoxColliderTo");
        GetProjectileMotion.Register(registry);
        CameraPinchZoom.Register(registry);
        PinchFloat.Register(registry);
        GetWebData.Register(registry);
        HttpRequest.Register(registry);
        SetMaterialVector4.Register(registry);
        SetMaterialClipBounds.Register(registry);
        SetModelClipper.Register(registry);
        SetModelResizer.Register(registry);
        AugmentationPhysics.Register(registry);
        GetAngularVelocity.Register(registry);
        SetAngularVelocity.Register(registry);
        SetPhysicsManager.Register(registry);
        FloatCompareRange.Register(registry);
        ConvertVector3ToString.Register(registry);
        StringIsNullOrEmpty.Register(registry);
        FindFsmInParentsByName.Register(registry);
        GetComponentsInChildren.Register(registry);

        // The actions that drive the application's services.
        LoadVideoPlayback.Register(registry);
        StartVideoPlayback.Register(registry);
        PauseVideoPlayback.Register(registry);
        StopVideoPlayback.Register(registry);
        UnloadVideoPlayback.Register(registry);
        StartVideoRecording.Register(registry);
        StopVideoRecording.Register(registry);
        SaveVideo.Register(registry);
        ShareVideo.Register(registry);
        TakePhoto.Register(registry);
        WebViewAction.Register(registry);
        ZelMarkAction.Register(registry);
        DecodeQRCode.Register(registry);

        // Small general actions that authored interaction needs.
        ObjectTapped.Register(registry);
        IntAdd.Register(registry);
        SetText.Register(registry);
        SetScale.Register(registry);
        ArrayGet.Register(registry);

        // The content's leaderboard (a "Leaderboard" component) from its machines.
        LeaderboardActions.Register(registry);
    }

    /// <summary>
    /// Adds components under the names packages write, throwing on a null registry. Most callbacks
    /// pass the property's current value as the fallback, so a setting the package leaves out keeps
    /// the component's own default, and changing that default in the component class also changes
    /// such packages.
    /// </summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<AugmentationController>("AugmentationController");
        registry.Register<AugmentationRuntimeController>("AugmentationRuntimeController");
        // Build runs while the settings are applied, so the board exists before any message or
        // action asks for it. The second "LEADERBOARD" covers a title read as null. Build returns
        // at once when a board already exists, so title and sort order count only the first time.
        registry.Register<ContentLeaderboard>("Leaderboard", static (c, s) =>
            c.Build(s.GetString("title", "LEADERBOARD") ?? "LEADERBOARD", s.GetInt("sortOrder", 20)));
        registry.Register<ModelClipper>("ModelClipper", static (c, s) =>
        {
            c.ClipBoxPath = s.GetString("clipBox", c.ClipBoxPath);
            c.ClipChildrenRecursively = s.GetBool("clipChildrenRecursively", c.ClipChildrenRecursively);
            c.ClipXAxis = s.GetBool("clipXAxis", c.ClipXAxis);
            c.ClipYAxis = s.GetBool("clipYAxis", c.ClipYAxis);
            c.ClipZAxis = s.GetBool("clipZAxis", c.ClipZAxis);
        });
        registry.Register<ModelResizer>("ModelResizer", static (c, s) =>
        {
            c.BoundsBoxPath = s.GetString("boundsBox", c.BoundsBoxPath);
            c.GoalSize = s.GetVector3("goalSize", c.GoalSize);
            c.ResizeMode = s.GetEnum("resizeMode", c.ResizeMode);
            c.FitToXAxis = s.GetBool("fitToXAxis", c.FitToXAxis);
            c.FitToYAxis = s.GetBool("fitToYAxis", c.FitToYAxis);
            c.FitToZAxis = s.GetBool("fitToZAxis", c.FitToZAxis);
        });
        registry.Register<QuadArrayCreator>("QuadArrayCreator", static (c, s) =>
        {
            c.QuadArrays = s.GetInt("quadArrays", c.QuadArrays);
            c.XRes = s.GetInt("xRes", c.XRes);
            c.YRes = s.GetInt("yRes", c.YRes);
            c.XSize = s.GetInt("xSize", c.XSize);
            c.YSize = s.GetInt("ySize", c.YSize);
            c.PushForward = s.GetFloat("pushForward", c.PushForward);
            // A material that is not given, or comes back null, leaves the component's present one
            // in place.
            c.Mat = s.GetMaterial("mat") ?? c.Mat;
            // Not a setting: the filter is looked up on the component's own object at this moment,
            // so a MeshFilter added afterwards is not picked up here.
            c.Filter = c.GetComponent<MeshFilter>();
        });
        registry.Register<CarouselToggle>("CarouselToggle", static (c, s) =>
        {
            c.CarouselFsm = s.GetString("carouselFsm", c.CarouselFsm);
            // A null name falls back to the present one, whereas CarouselFsm above may be set to
            // null.
            c.VariableName = s.GetString("variableName", c.VariableName) ?? c.VariableName;
            c.Index = s.GetInt("index", c.Index);
        });

        // A label in the scene: a world-space canvas of the given size in canvas units, which the
        // object's scale maps to metres.
        registry.Register<Canvas>("Canvas", static (c, s) =>
        {
            // Fixed rather than read from the settings, since a label belongs in the scene and not
            // on the screen.
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.SortOrder = s.GetInt("sortOrder", c.SortOrder);
            // Adds the RectTransform when the object has none, so the size has somewhere to go.
            // For example, a size of [300, 100] on an object scaled by 0.001 gives a label 0.3 by
            // 0.1 metres; without a usable size the canvas is 100 by 100 units.
            c.GetOrAddComponent<RectTransform>().SizeDelta = Size(s, new Vector2(100f, 100f));
        });
        HelperComponents.Register(registry);
        registry.Register<Text>("Text", static (c, s) =>
        {
            c.Content = s.GetString("text", c.Content) ?? string.Empty;
            c.FontSize = s.GetInt("fontSize", c.FontSize);
            c.Color = s.GetColor("color", c.Color);
            // Unlike the settings around it, the fallback is a fixed value and not the component's
            // own, so a label without "alignment" is centred.
            c.Alignment = s.GetEnum("alignment", TextAnchor.MiddleCenter);
            c.RaycastTarget = false;
            // Without "size" the rectangle is left alone; with a malformed one, Size warns and
            // gives back the current dimensions.
            if (s.Has("size"))
            {
                c.RectTransform.SizeDelta = Size(s, c.RectTransform.SizeDelta);
            }
        });
    }

    /// <summary>
    /// Reads "size" as [width, height], or returns the fallback whole: one bad number discards
    /// both. [200, 50] gives (200, 50), while [200], [0, 50] and ["wide", 50] give the fallback.
    /// </summary>
    private static Vector2 Size(ComponentSettings s, Vector2 fallback)
    {
        // Written as !(width > 0f) so that NaN fails as well as zero and negatives; IsFinite then
        // refuses infinity. The order matters, because each test relies on the variable the one
        // before it has set.
        if (s.Values["size"] is not JsonArray { Count: 2 } size
            || size[0] is not JsonValue w || !w.TryGetValue<float>(out var width) || !(width > 0f) || !float.IsFinite(width)
            || size[1] is not JsonValue h || !h.TryGetValue<float>(out var height) || !(height > 0f) || !float.IsFinite(height))
        {
            // Only a size that is present but unusable earns a warning; leaving it out is normal
            // and stays silent.
            if (s.Has("size"))
            {
                s.Warn("settings.size should be [width, height], two numbers above 0; the default is kept");
            }

            return fallback;
        }

        return new Vector2(width, height);
    }
}
