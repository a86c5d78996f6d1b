/*
 * Builds the demonstration's interface as a tree of scene objects: a canvas, a panel on it, and
 * labels, slider and button inside the panel. Build is the way in and creates things in dependency
 * order, finishing with a DemoController that receives the scene, the status text and the slider.
 * Element, Place, Sliced and Label are the shared steps for creating, positioning and dressing one
 * element, and BuildSlider combines them. From then on the behaviour comes from listeners: the
 * slider updates its percentage label, and the button starts the controller's photo.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.Player.Demo;

/// <summary>
/// The demonstration's interface: a frosted panel on the right with the product's name, a line of
/// help, the tracking status, a size slider that scales the model and a button that takes a photo
/// at twice the screen resolution. Laid out for 1280×720 and scaled with the window.
/// </summary>
internal sealed class DemoInterface
{
    /// <summary>
    /// Used both as the canvas scaler's reference resolution and to turn PanelRect into an anchored
    /// offset, so the two have to stay in step.
    /// </summary>
    public static readonly Vector2 Reference = new(1280f, 720f);

    /// <summary>The panel in reference pixels (top-left origin), and its colour.</summary>
    public static readonly Rect PanelRect = new(880f, 150f, 360f, 420f);

    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.11f, 0.84f);

    public static readonly Color Accent = new(0.098f, 0.765f, 0.694f);

    private DemoInterface(RectTransform panel, Text status, Slider size, Button photo, DemoController controller)
    {
        Panel = panel;
        Status = status;
        Size = size;
        Photo = photo;
        Controller = controller;
    }

    public RectTransform Panel { get; }

    public Text Status { get; }

    public Slider Size { get; }

    public Button Photo { get; }

    public DemoController Controller { get; }

    /// <summary>
    /// Throws on a null world or scene before creating anything, so a failed check leaves no
    /// half-built interface in the world.
    /// </summary>
    public static DemoInterface Build(World world, DemoScene scene)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(scene);
        var rounded = Sprites.Rounded(64, 18);
        var pill = Sprites.Rounded(64, 28);
        var bar = Sprites.Rounded(16, 4);
        var disc = Sprites.Disc(64);

        var root = new SceneObject("Interface", world);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        // Halfway between matching width and matching height, so both ratios count equally in the
        // scale.
        scaler.MatchWidthOrHeight = 0.5f;
        DefaultControls.CreateEventSystem(world);

        // Anchors and pivot sit at the middle of the right edge, so the panel stays against that
        // edge when the window changes shape.
        var panel = Element("Panel", root, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        // Turns the reference rectangle into an offset from that anchor: 880 + 360 - 1280 gives
        // -40, a gap of 40 units at the right, and 360 - 360 gives 0, centred vertically.
        panel.AnchoredPosition = new Vector2(PanelRect.XMax - Reference.X, PanelRect.Center.Y - (Reference.Y / 2f));
        panel.SizeDelta = PanelRect.Size;
        Sliced(panel, rounded, PanelColor);

        Label(panel, "Title", "Korvane", 34, FontStyle.Bold, Color.White, new Rect(28f, 24f, 300f, 44f));
        Label(panel, "Subtitle", "Point your camera at a printed card to bring it to life.", 17, FontStyle.Normal, new Color(0.78f, 0.82f, 0.86f), new Rect(28f, 80f, 290f, 48f));
        var status = Label(panel, "Status", DemoController.Tracking, 16, FontStyle.Normal, new Color(0.9f, 0.93f, 0.95f), new Rect(28f, 142f, 304f, 24f));

        Label(panel, "Size Label", "MODEL SIZE", 13, FontStyle.Bold, new Color(0.62f, 0.68f, 0.74f), new Rect(28f, 198f, 200f, 20f));
        var percent = Label(panel, "Size Value", "100%", 13, FontStyle.Bold, new Color(0.62f, 0.68f, 0.74f), new Rect(232f, 198f, 100f, 20f), TextAnchor.UpperRight);
        var slider = BuildSlider(panel, bar, disc, new Rect(28f, 228f, 304f, 28f));
        // Attached before the value is set below, so the label follows the slider from its first
        // change; a value of 1.25 reads 125%.
        slider.OnValueChanged.AddListener(v => percent.Content = $"{v * 100f:0}%");
        // The range is set before the value, so that 1 already lies between the limits when it is
        // assigned.
        slider.MinValue = 0.5f;
        slider.MaxValue = 1.6f;
        slider.Value = 1f;

        var button = Element("Photo Button", panel.SceneObject, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Place(button, new Rect(28f, 300f, 304f, 56f));
        // The same image is the button's visible face and its target graphic, so the button's
        // state is shown on the pill itself.
        var face = Sliced(button, pill, Accent);
        var photo = button.SceneObject.AddComponent<Button>();
        photo.TargetGraphic = face;
        // The label's rectangle matches the button's 304×56, which is what makes the centred
        // alignment centre it on the face.
        Label(button, "Label", "Take photo", 19, FontStyle.Bold, new Color(0.03f, 0.12f, 0.13f), new Rect(0f, 0f, 304f, 56f), TextAnchor.MiddleCenter);

        Label(panel, "Hint", "Scroll or ctrl-drag on the model to pinch", 13, FontStyle.Normal, new Color(0.55f, 0.6f, 0.66f), new Rect(28f, 378f, 304f, 20f));

        // The controller subscribes to the slider in its own Start, so these references are filled
        // in here, before Build hands the interface back.
        var controller = root.AddComponent<DemoController>();
        controller.Scene = scene;
        controller.Status = status;
        controller.Size = slider;
        photo.OnClick.AddListener(controller.TakePhoto);
        return new DemoInterface(panel, status, slider, photo, controller);
    }

    private static RectTransform Element(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var o = new SceneObject(name, parent.World);
        o.Transform.SetParent(parent.Transform, false);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        return rect;
    }

    private static RectTransform Element(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot) =>
        Element(name, parent.SceneObject, anchorMin, anchorMax, pivot);

    /// <summary>Places an element at a rectangle of its parent given from the parent's top-left corner.</summary>
    private static void Place(RectTransform rect, Rect at)
    {
        // With both anchors and the pivot on the same corner, the anchored position is the offset
        // of the element's corner and the size delta is its full size, so the rectangle's numbers
        // can be used unchanged. This overwrites the anchors and pivot given to Element.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at.Position;
        rect.SizeDelta = at.Size;
    }

    private static Image Sliced(RectTransform rect, Sprite sprite, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        // Slicing stretches the middle of the sprite and keeps its corners, so one small 64-pixel
        // sprite can cover a 360×420 panel without distorting the rounding.
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    private static Text Label(RectTransform parent, string name, string content, int size, FontStyle style, Color color, Rect at, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var rect = Element(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Place(rect, at);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.FontStyle = style;
        text.Color = color;
        text.Alignment = alignment;
        // Text takes no pointer hits; otherwise the label lying over the photo button would catch
        // presses meant for the face below it.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The area carries the Slider component and holds the track and the handle, while the fill is
    /// a child of the track so that its anchors are fractions of the track's length.
    /// </summary>
    private static Slider BuildSlider(RectTransform parent, Sprite pill, Sprite disc, Rect at)
    {
        var area = Element("Size Slider", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Place(area, at);

        var track = Element("Track", area, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f));
        // The anchors stretch across the area, so a width delta of 0 means the full 304 units,
        // while the height is a plain 8.
        track.SizeDelta = new Vector2(0f, 8f);
        Sliced(track, pill, new Color(1f, 1f, 1f, 0.16f));

        var fill = Element("Fill", track, Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0f, 0.5f));
        // No margin beyond the anchors, so the anchors alone decide how much of the track is
        // filled.
        fill.SizeDelta = Vector2.Zero;
        Sliced(fill, pill, Accent).RaycastTarget = false;

        var handle = Element("Handle", area, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        handle.SizeDelta = new Vector2(26f, 26f);
        var knob = handle.SceneObject.AddComponent<Image>();
        knob.Sprite = disc;
        knob.Color = Color.White;

        // Added after the track, fill and handle, because it needs the finished rectangles and the
        // knob to work on.
        var slider = area.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = knob;
        return slider;
    }
}
