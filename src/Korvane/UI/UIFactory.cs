using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Builds the interface's pieces in code, styled from the world's style sheet: each element takes
/// its colours and fonts through a <see cref="StyleableElement"/>, so a sheet applied later
/// restyles it. Text is set in the interface's one family (DejaVu Sans, the host's default);
/// shapes and icons are vectors drawn sharp at any scale. Sizes are canvas units; new
/// rectangles are centred in their parent unless said otherwise.
/// </summary>
public static class UIFactory
{
    /// <summary>A pill: a radius larger than any control's half height.</summary>
    public const float Pill = 999f;

    /// <summary>
    /// An overlay canvas scaled by the <see cref="ScreenController"/> (with the world's event system
    /// made when missing) and its safe area, a stretched child that keeps clear of the screen's
    /// system bars; build the panels under <c>SafeArea</c>, full-screen backgrounds under the canvas.
    /// </summary>
    public static (Canvas Canvas, RectTransform SafeArea) CreateCanvas(World world, string name = "Interface", int sortOrder = 10)
    {
        ArgumentNullException.ThrowIfNull(world);
        DefaultControls.CreateEventSystem(world);
        var o = new SceneObject(name, world);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var safe = CreateStretched(o.Transform, "Safe Area");
        safe.SceneObject.AddComponent<SafeAreaRect>();
        o.AddComponent<CustomCanvasScaler>();
        return (canvas, safe);
    }

    /// <summary>A rectangle filling its parent less an even margin.</summary>
    public static RectTransform CreateStretched(Transform parent, string name, float margin = 0f)
    {
        var rect = DefaultControls.CreateRect(name, parent, Vector2.Zero);
        DefaultControls.Stretch(rect, margin);
        return rect;
    }

    /// <summary>
    /// A panel: a background in <paramref name="colorStyle"/> (rounded when <paramref name="radius"/>
    /// is above 0; none when the style is null), a group that fades it, and a
    /// <see cref="PanelController"/> that eases it in and out (fading only, by default). With
    /// <paramref name="size"/> null it fills its parent. Starts shown unless <paramref name="hidden"/>.
    /// </summary>
    public static PanelController CreatePanel(
        Transform parent,
        string name,
        string? colorStyle = "color_primary",
        float radius = 0f,
        Vector2? size = null,
        AnimatedSize animated = AnimatedSize.None,
        bool hidden = false,
        float transitionDuration = 0.35f)
    {
        var rect = size is { } s ? DefaultControls.CreateRect(name, parent, s) : CreateStretched(parent, name);
        var o = rect.SceneObject;
        if (colorStyle is not null)
        {
            var image = o.AddComponent<Image>();
            if (radius > 0f)
            {
                o.AddComponent<RoundedImage>().Radius = radius;
            }

            Style(o, colorStyle);
        }

        o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<PanelController>();
        panel.AnimatedSize = animated;
        panel.TransitionDuration = transitionDuration;
        panel.EasingTypeOnEnable = EasingType.EaseOutCubic;
        panel.EasingTypeOnDisable = EasingType.EaseInOutQuad;
        if (hidden)
        {
            panel.EnablePanel(false, playTransition: false);
        }

        return panel;
    }

    /// <summary>A plain or rounded shape in a colour style (a card, a band, a divider).</summary>
    public static Image CreateShape(Transform parent, string name, string colorStyle, Vector2 size, float radius = 0f, float alpha = 1f)
    {
        var rect = DefaultControls.CreateRect(name, parent, size);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = Color.White with { A = alpha };
        image.RaycastTarget = false;
        if (radius > 0f)
        {
            rect.SceneObject.AddComponent<RoundedImage>().Radius = radius;
        }

        Style(rect.SceneObject, colorStyle);
        return image;
    }

    /// <summary>A text in a font style and a colour style; it wraps within its width and does not take the pointer.</summary>
    public static Text CreateLabel(
        Transform parent,
        string content,
        string? fontStyle = "font_medium",
        string colorStyle = "color_text_primary",
        TextAnchor alignment = TextAnchor.MiddleCenter,
        Vector2? size = null)
    {
        var rect = DefaultControls.CreateRect("Label", parent, size ?? new Vector2(400f, 60f));
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.RaycastTarget = false;
        Style(rect.SceneObject, fontStyle is null ? [colorStyle] : [fontStyle, colorStyle]);
        return text;
    }

    /// <summary>A button: a rounded shape in <paramref name="colorStyle"/> with a centred label.</summary>
    public static Button CreateButton(
        Transform parent,
        string label,
        string colorStyle = "color_accent1",
        string textColorStyle = "color_text_accent2",
        Vector2? size = null,
        float radius = Pill,
        string fontStyle = "font_small")
    {
        var rect = DefaultControls.CreateRect("Button", parent, size ?? new Vector2(320f, 72f));
        var o = rect.SceneObject;
        var image = o.AddComponent<Image>();
        o.AddComponent<RoundedImage>().Radius = radius;
        Style(o, colorStyle);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        // Labels of buttons are bold at the size of their font style, whatever style the sheet gives it.
        var text = CreateLabel(rect.Transform, label, fontStyle: null, textColorStyle);
        text.FontSize = StyleController.Shared(o.World).GetStyles().GetFont(fontStyle)?.Size ?? text.FontSize;
        text.FontStyle = FontStyle.Bold;
        DefaultControls.Stretch(text.RectTransform, 8f);
        return button;
    }

    /// <summary>An icon for a sprite style: the sheet's sprite when it assigns one, otherwise the matching vector icon.</summary>
    public static Image CreateIcon(Transform parent, string spriteStyle, float size = 40f, string colorStyle = "color_icons", VectorIcon? icon = null)
    {
        var rect = DefaultControls.CreateRect("Icon " + spriteStyle, parent, new Vector2(size, size));
        var image = rect.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        var vector = rect.SceneObject.AddComponent<VectorIconImage>();
        vector.SpriteStyle = spriteStyle;
        vector.Icon = icon ?? VectorIcons.ForStyle(spriteStyle);
        vector.Refresh();
        Style(rect.SceneObject, colorStyle);
        return image;
    }

    /// <summary>A round button showing an icon; the whole circle takes the pointer.</summary>
    public static Button CreateIconButton(Transform parent, string spriteStyle, float size = 72f, string colorStyle = "color_icons", string? backgroundStyle = null, float backgroundAlpha = 0.18f)
    {
        var rect = DefaultControls.CreateRect("Button " + spriteStyle, parent, new Vector2(size, size));
        var o = rect.SceneObject;
        var hit = o.AddComponent<Image>();
        o.AddComponent<RoundedImage>().Radius = Pill;
        hit.Color = backgroundStyle is null ? Color.Clear : Color.White with { A = backgroundAlpha };
        if (backgroundStyle is not null)
        {
            Style(o, backgroundStyle);
        }

        var button = o.AddComponent<Button>();
        button.TargetGraphic = hit;
        CreateIcon(rect.Transform, spriteStyle, size * 0.5f, colorStyle);
        return button;
    }

    /// <summary>
    /// A progress bar: a pill track in <paramref name="trackStyle"/> (faint), a pill fill in
    /// <paramref name="fillStyle"/> driven through a slider, and, with <paramref name="withText"/>,
    /// a text under it. The bar object is the returned controller's <c>ProgressBarGO</c>.
    /// </summary>
    public static ProgressBarController CreateProgressBar(
        Transform parent,
        float width = 480f,
        float height = 10f,
        string trackStyle = "color_accent2",
        string fillStyle = "color_accent1",
        bool withText = true,
        string textColorStyle = "color_text_primary",
        string fontStyle = "font_small")
    {
        var rect = DefaultControls.CreateRect("Progress Bar", parent, new Vector2(width, withText ? height + 56f : height));
        var o = rect.SceneObject;
        var track = CreateShape(rect.Transform, "Track", trackStyle, new Vector2(width, height), Pill, alpha: 0.25f);
        Top(track.RectTransform, 0f);

        var fillArea = DefaultControls.CreateRect("Fill Area", rect.Transform, new Vector2(width, height));
        Top(fillArea, 0f);
        var fill = CreateShape(fillArea.Transform, "Fill", fillStyle, Vector2.Zero, Pill);
        DefaultControls.Stretch(fill.RectTransform);

        var slider = o.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill.RectTransform;

        var bar = o.AddComponent<ProgressBarController>();
        bar.ProgressBarGO = o;
        bar.SliderElement = slider;
        if (withText)
        {
            var text = CreateLabel(rect.Transform, string.Empty, fontStyle, textColorStyle, TextAnchor.MiddleCenter, new Vector2(width, 40f));
            Top(text.RectTransform, height + 16f);
            bar.TextElement = text;
        }

        bar.UpdateProgress(0f);
        return bar;
    }

    /// <summary>
    /// A birth-date picker: month, day and year wheels side by side over a faint band that marks the
    /// chosen row, in the sheet's text colours.
    /// </summary>
    public static DatePicker CreateDatePicker(Transform parent, Vector2? size = null, string textColorStyle = "color_text_primary", string bandStyle = "color_accent1")
    {
        var area = size ?? new Vector2(600f, 300f);
        var rect = DefaultControls.CreateRect("Date Picker", parent, area);
        var sheet = StyleController.Shared(rect.SceneObject.World).GetStyles();
        var itemHeight = MathF.Round(area.Y / 5f);
        CreateShape(rect.Transform, "Selection", bandStyle, new Vector2(area.X, itemHeight), 14f, alpha: 0.12f);

        var picker = rect.SceneObject.AddComponent<DatePicker>();
        var gap = 12f;
        var widths = new[] { 0.44f, 0.2f, 0.36f };
        var x = 0f;
        var wheels = new WheelPicker[3];
        string[] names = ["Month", "Day", "Year"];
        var font = sheet.GetFont("font_medium")?.Size ?? 32;
        for (var i = 0; i < 3; i++)
        {
            var w = ((area.X - (2f * gap)) * widths[i]);
            var wheelRect = DefaultControls.CreateRect(names[i], rect.Transform, new Vector2(w, area.Y));
            wheelRect.AnchorMin = wheelRect.AnchorMax = new Vector2(0f, 0.5f);
            wheelRect.Pivot = new Vector2(0f, 0.5f);
            wheelRect.AnchoredPosition = new Vector2(x, 0f);
            x += w + gap;
            wheelRect.SceneObject.AddComponent<Image>().Color = Color.Clear;
            wheelRect.SceneObject.AddComponent<RectMask>();
            var template = CreateLabel(wheelRect.Transform, string.Empty, "font_medium", textColorStyle);
            template.FontSize = font;
            var wheel = wheelRect.SceneObject.AddComponent<WheelPicker>();
            wheel.Template = template;
            wheel.ItemHeight = itemHeight;
            wheel.SelectedColor = sheet.GetColor(textColorStyle, Color.Black);
            wheel.ItemColor = Color.Lerp(wheel.SelectedColor, sheet.GetColor("color_accent2", Color.Gray), 0.6f);
            template.SceneObject.SetActive(false);
            wheels[i] = wheel;
        }

        picker.MonthPicker = wheels[0];
        picker.DayPicker = wheels[1];
        picker.YearPicker = wheels[2];
        return picker;
    }

    /// <summary>Gives an object a <see cref="StyleableElement"/> with the style names (added to any it has) and applies the sheet.</summary>
    public static StyleableElement Style(SceneObject o, params string[] styleNames)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.GetOrAddComponent<StyleableElement>().Use(styleNames);
    }

    /// <summary>Places a rectangle at its parent's top centre, <paramref name="y"/> units down.</summary>
    public static void Top(RectTransform rect, float y)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, y);
    }
}
