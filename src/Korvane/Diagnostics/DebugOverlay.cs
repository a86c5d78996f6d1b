/*
 * Builds a canvas of controls under the given controller's world and wires it to that controller,
 * which does all later updating. Build runs top to bottom: canvas, bar with labels and server
 * toggles, then the log panel with its filter row and text view. References the controller must
 * reach later are stored in its properties, while user input travels back through listeners bound
 * to its methods. The private helpers create and position one control each, and those laid out in
 * a row advance a cursor passed by ref, so call order decides screen order. The class keeps no
 * state, so a second Build makes another canvas and overwrites the controller's references.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Diagnostics;

/// <summary>
/// The debug overlay, built in code: a bar along the top (frame rate, platform, application and
/// build numbers, the dev / test / pub server switch) and, below it, the log panel with its
/// filters and a clear button. The overlay is on while developer mode is; the panel while the
/// on-screen log is.
/// </summary>
public static class DebugOverlay
{
    public const string CanvasName = "DebugCanvas";
    public const float BarHeight = 64f;

    private static readonly Color BarColor = new(0.05f, 0.06f, 0.08f, 0.82f);
    private static readonly Color LogColor = new(0.05f, 0.06f, 0.08f, 0.72f);

    /// <summary>Builds the overlay in <paramref name="controller"/>'s world and gives the controller its parts.</summary>
    public static void Build(DebugController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var world = controller.World;
        var (canvas, safe) = UIFactory.CreateCanvas(world, CanvasName, sortOrder: 1000);
        controller.Canvas = canvas.SceneObject;

        var bar = Band(safe.Transform, "DebugBar", BarColor, top: 0f, height: BarHeight);
        // Left cursor in canvas units. Each Label moves it by its width plus an 8 gap, so the four
        // start at 16, 194, 322 and 450.
        var x = 16f;
        controller.OnScreenFps = Label(bar, "Fps", "", ref x, 170f);
        controller.PlatformVersionText = Label(bar, "PlatformVersion", "P:", ref x, 120f);
        controller.AppVersionText = Label(bar, "AppVersion", "A:", ref x, 120f);
        // The build number is read once, here, so it must be set on the controller before Build; a
        // later change does not reach this label by itself.
        controller.BuildNumberText = Label(bar, "BuildNumber", "B:" + controller.BuildNumber, ref x, 100f);

        var group = bar.SceneObject.AddComponent<ToggleGroup>();
        // Distance from the right edge, growing leftwards: pub sits at 16, test at 134 and dev at
        // 252, so on screen they read dev, test, pub.
        var right = 16f;
        controller.PubToggle = ServerToggle(bar, group, "PubToggle", "pub", ref right, controller.SetPublicMode);
        controller.TestToggle = ServerToggle(bar, group, "TestToggle", "test", ref right, controller.SetTestingMode);
        controller.DevToggle = ServerToggle(bar, group, "DevToggle", "dev", ref right, controller.SetDevevelopmentMode);

        var panel = DefaultControls.CreateRect("OnScreenLogUI", safe.Transform, Vector2.Zero);
        DefaultControls.Stretch(panel, 16f);
        // Replaces the minimum margin set by Stretch, so it must come after it. The panel starts
        // at 72, which leaves 8 below the 64-high bar.
        panel.OffsetMin = new Vector2(16f, BarHeight + 8f);
        panel.SceneObject.AddComponent<Image>().Color = LogColor;
        panel.SceneObject.AddComponent<CanvasGroup>();
        var panelController = panel.SceneObject.AddComponent<PanelController>();
        panelController.AnimatedSize = AnimatedSize.None;
        panelController.TransitionDuration = 0.2f;
        controller.OnScreenLogUI = panel.SceneObject;

        var filters = Band(panel.Transform, "Filters", Color.Clear, top: 8f, height: 44f);
        var fx = 16f;
        Filter(filters, "ShowInfo", "Info", ref fx, controller.SetShowInfo);
        Filter(filters, "ShowWarnings", "Warnings", ref fx, controller.SetShowWarnings);
        Filter(filters, "ShowErrors", "Errors", ref fx, controller.SetShowErrors);
        var clear = DefaultControls.CreateButton(filters.Transform, "Clear", new Vector2(120f, 40f));
        clear.SceneObject.Name = "ClearLog";
        // The cursor has passed three filters of 160 plus 8 each, so the button starts at 16 + 3 *
        // 168 = 520.
        Place(clear.GetComponent<RectTransform>()!, fx, 120f);
        clear.OnClick.AddListener(controller.ClearLog);

        // The newest lines sit at the bottom; older ones run out of view above.
        var view = DefaultControls.CreateRect("LogView", panel.Transform, Vector2.Zero);
        DefaultControls.Stretch(view, 16f);
        // The filter row spans 8 to 52 within the panel, so starting at 60 keeps the text clear of
        // it.
        view.OffsetMin = new Vector2(16f, 60f);
        view.SceneObject.AddComponent<RectMask>();
        var log = DefaultControls.CreateText(view.Transform, string.Empty, 18);
        log.SceneObject.Name = "OnScreenLog";
        DefaultControls.Stretch(log.RectTransform);
        log.Alignment = TextAnchor.LowerLeft;
        log.HorizontalOverflow = HorizontalWrapMode.Wrap;
        log.VerticalOverflow = VerticalWrapMode.Overflow;
        log.SupportRichText = true;
        controller.OnScreenLog = log;
    }

    private static RectTransform Band(Transform parent, string name, Color color, float top, float height)
    {
        var rect = DefaultControls.CreateRect(name, parent, Vector2.Zero);
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.OffsetMin = new Vector2(0f, top);
        rect.OffsetMax = new Vector2(0f, top + height);
        // A fully transparent colour, as the filter row passes, gets no Image; the rect then
        // serves only as a parent for layout.
        if (color.A > 0f)
        {
            rect.SceneObject.AddComponent<Image>().Color = color;
        }

        return rect;
    }

    private static Text Label(RectTransform bar, string name, string content, ref float x, float width)
    {
        var text = DefaultControls.CreateText(bar.Transform, content, 22, new Vector2(width, BarHeight));
        text.SceneObject.Name = name;
        text.Alignment = TextAnchor.MiddleLeft;
        Place(text.RectTransform, x, width);
        x += width + 8f;
        return text;
    }

    private static Toggle ServerToggle(RectTransform bar, ToggleGroup group, string name, string mode, ref float right, Action choose)
    {
        const float Width = 110f;
        var toggle = DefaultControls.CreateToggle(bar.Transform, mode, new Vector2(Width, 40f));
        toggle.SceneObject.Name = name;
        var rect = toggle.GetComponent<RectTransform>()!;
        // Anchor and pivot both lie on the right edge, so the negative offset measures from the
        // bar's right side whatever its width.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 0.5f);
        rect.Pivot = new Vector2(1f, 0.5f);
        rect.AnchoredPosition = new Vector2(-right, 0f);
        right += Width + 8f;
        // The group is joined before the listener is added, so nothing that happens on joining can
        // call choose.
        toggle.Group = group;

        // Only the toggle switched on asks for its mode; the group switching the others off does not.
        toggle.OnValueChanged.AddListener(on =>
        {
            if (on)
            {
                choose();
            }
        });
        return toggle;
    }

    private static void Filter(RectTransform row, string name, string label, ref float x, Action<bool> show)
    {
        const float Width = 160f;
        var toggle = DefaultControls.CreateToggle(row.Transform, label, new Vector2(Width, 40f));
        toggle.SceneObject.Name = name;
        // Filters start switched on without telling the controller; show runs only on later
        // changes.
        toggle.SetIsOnWithoutNotify(true);
        Place(toggle.GetComponent<RectTransform>()!, x, Width);
        x += Width + 8f;
        toggle.OnValueChanged.AddListener(show);
    }

    /// <summary>Left-aligned in its row, at <paramref name="x"/>, vertically centred.</summary>
    private static void Place(RectTransform rect, float x, float width)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, 0f);
        // Only the width is set; the height given at creation stays, such as 40 for a filter or
        // the full bar height for a label.
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }
}
