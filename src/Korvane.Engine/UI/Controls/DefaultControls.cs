using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Ready-made controls wired the usual way (a button with its label, a slider with its fill and
/// handle, a scroll view with its clipped viewport and a stacking content), in plain colours, for
/// code that builds interfaces without a package to load them from.
/// </summary>
public static class DefaultControls
{
    public static Color PanelColor => new(0.09f, 0.1f, 0.13f, 0.9f);

    public static Color AccentColor => new(0.16f, 0.5f, 0.95f);

    public static Color TrackColor => new(0.25f, 0.27f, 0.32f);

    public static Color TextColor => new(0.96f, 0.97f, 1f);

    /// <summary>An overlay canvas that scales a 1280×720 design to the screen.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0, World? world = null)
    {
        var o = new SceneObject(name, world);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>The world's event system, made when there is none.</summary>
    public static EventSystem CreateEventSystem(World? world = null)
    {
        world ??= World.Current;
        return UiContext.For(world).EventSystem ?? new SceneObject("EventSystem", world).AddComponent<EventSystem>();
    }

    /// <summary>An element with a rectangle under <paramref name="parent"/>, centred, of the given size.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent.SceneObject.World);
        o.Transform.SetParent(parent, keepWorld: false);
        o.Layer = parent.SceneObject.Layer;
        var rect = o.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A plain-coloured image filling its parent.</summary>
    public static Image CreatePanel(Transform parent, Color? color = null)
    {
        var rect = CreateRect("Panel", parent, Vector2.Zero);
        Stretch(rect);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color ?? PanelColor;
        return image;
    }

    public static Image CreateImage(Transform parent, Sprite? sprite = null, Vector2? size = null)
    {
        var image = CreateRect("Image", parent, size ?? new Vector2(100f, 100f)).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    public static Text CreateText(Transform parent, string content, int fontSize = 24, Vector2? size = null)
    {
        var text = CreateRect("Text", parent, size ?? new Vector2(240f, 40f)).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = TextColor;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button: a coloured image with a centred label that does not take the pointer itself.</summary>
    public static Button CreateButton(Transform parent, string label, Vector2? size = null)
    {
        var rect = CreateRect("Button", parent, size ?? new Vector2(200f, 56f));
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = AccentColor;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = CreateText(rect.Transform, label, 24);
        Stretch(text.RectTransform);
        text.Alignment = TextAnchor.MiddleCenter;
        text.SceneObject.Name = "Label";
        return button;
    }

    /// <summary>A toggle: a box with a check mark and a label to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string label, Vector2? size = null)
    {
        var rect = CreateRect("Toggle", parent, size ?? new Vector2(240f, 40f));
        var toggle = rect.SceneObject.AddComponent<Toggle>();

        var box = CreateRect("Background", rect.Transform, new Vector2(32f, 32f));
        box.AnchorMin = box.AnchorMax = new Vector2(0f, 0.5f);
        box.Pivot = new Vector2(0f, 0.5f);
        var boxImage = box.SceneObject.AddComponent<Image>();
        boxImage.Color = TrackColor;
        toggle.TargetGraphic = boxImage;

        var mark = CreateRect("Checkmark", box.Transform, Vector2.Zero);
        Stretch(mark, 6f);
        var markImage = mark.SceneObject.AddComponent<Image>();
        markImage.Color = AccentColor;
        markImage.RaycastTarget = false;
        toggle.Graphic = markImage;

        var text = CreateText(rect.Transform, label, 22);
        Stretch(text.RectTransform);
        text.RectTransform.OffsetMin = new Vector2(44f, 0f);
        text.Alignment = TextAnchor.MiddleLeft;
        text.SceneObject.Name = "Label";

        // The whole row takes the pointer, not only the box.
        rect.SceneObject.AddComponent<Image>().Color = Color.Clear;
        return toggle;
    }

    /// <summary>A horizontal slider: a track, a fill up to the value and a round handle.</summary>
    public static Slider CreateSlider(Transform parent, Vector2? size = null)
    {
        var rect = CreateRect("Slider", parent, size ?? new Vector2(320f, 32f));
        var hit = rect.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;

        var track = CreateRect("Background", rect.Transform, Vector2.Zero);
        track.AnchorMin = new Vector2(0f, 0.5f);
        track.AnchorMax = new Vector2(1f, 0.5f);
        track.SizeDelta = new Vector2(0f, 8f);
        track.SceneObject.AddComponent<Image>().Color = TrackColor;

        var fillArea = CreateRect("Fill Area", rect.Transform, Vector2.Zero);
        fillArea.AnchorMin = new Vector2(0f, 0.5f);
        fillArea.AnchorMax = new Vector2(1f, 0.5f);
        fillArea.SizeDelta = new Vector2(0f, 8f);
        var fill = CreateRect("Fill", fillArea.Transform, Vector2.Zero);
        Stretch(fill);
        fill.SceneObject.AddComponent<Image>().Color = AccentColor;

        var handleArea = CreateRect("Handle Slide Area", rect.Transform, Vector2.Zero);
        Stretch(handleArea);
        var handle = CreateRect("Handle", handleArea.Transform, new Vector2(28f, 28f));
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Color = TextColor;

        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    /// <summary>A vertical scroll view: a clipped viewport and a content that stacks its children and grows with them.</summary>
    public static ScrollRect CreateScrollView(Transform parent, Vector2? size = null)
    {
        var rect = CreateRect("Scroll View", parent, size ?? new Vector2(400f, 300f));
        rect.SceneObject.AddComponent<Image>().Color = PanelColor;
        var scroll = rect.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        var viewport = CreateRect("Viewport", rect.Transform, Vector2.Zero);
        Stretch(viewport);
        viewport.SceneObject.AddComponent<RectMask>();

        var content = CreateRect("Content", viewport.Transform, Vector2.Zero);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 8f;
        layout.Padding = Padding.All(8f);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>Makes a rectangle fill its parent, less an even margin.</summary>
    public static void Stretch(RectTransform rect, float margin = 0f)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(-2f * margin, -2f * margin);
    }
}
