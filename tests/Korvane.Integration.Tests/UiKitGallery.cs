/*
 * Builds one canvas holding a sample of each control, for tests to measure and draw. The
 * constructor does all the work through UIFactory and DefaultControls, and the properties then
 * hand out the finished elements. Title, progress bar, date picker and button hang in one column,
 * while the navigation bar with its icons sits directly under the safe area. Ticking the world is
 * left to the caller.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Integration.Tests;

/// <summary>The interface's building blocks side by side, built by the factory from the built-in style sheet.</summary>
internal sealed class UiKitGallery
{
    public UiKitGallery(World world)
    {
        World = world;
        (Canvas, var safe) = UIFactory.CreateCanvas(world);
        Background = UIFactory.CreatePanel(Canvas.Transform, "Background", "color_startup");
        // The panel is added after the safe area, so it is moved to first place to lie behind
        // everything else.
        Background.SceneObject.Transform.SetAsFirstSibling();

        var column = DefaultControls.CreateRect("Column", safe.Transform, new Vector2(640f, 760f));
        column.AnchoredPosition = new Vector2(0f, -60f);
        Title = UIFactory.CreateLabel(column.Transform, "Korvane", fontStyle: null, "color_text_startup", size: new Vector2(640f, 70f));
        Title.FontSize = 56;
        Title.FontStyle = FontStyle.Bold;
        // The offsets 0, 110, 220 and 540 stack the column without overlap: the picker, 280 high
        // from 220, ends at 500, which leaves 40 before the button.
        UIFactory.Top(Title.RectTransform, 0f);

        Bar = UIFactory.CreateProgressBar(column.Transform, width: 560f, textColorStyle: "color_text_startup");
        UIFactory.Top(Bar.SceneObject.GetComponent<RectTransform>()!, 110f);
        Bar.Set(ProgressBarTextMode.ShowPercentageProgress, "CHECKING FOR UPDATES");
        Bar.UpdateProgress(0.4f);

        Picker = UIFactory.CreateDatePicker(column.Transform, new Vector2(560f, 280f));
        UIFactory.Top(Picker.SceneObject.GetComponent<RectTransform>()!, 220f);
        // A fixed day keeps the picker's picture the same whenever the test runs.
        Picker.Today = static () => new DateTime(2024, 5, 20, 0, 0, 0, DateTimeKind.Unspecified);

        Button = UIFactory.CreateButton(column.Transform, "CONTINUE");
        UIFactory.Top(Button.SceneObject.GetComponent<RectTransform>()!, 540f);

        var bar = UIFactory.CreatePanel(safe.Transform, "Navigation Bar", "color_background", size: new Vector2(0f, 120f));
        var barRect = bar.SceneObject.GetComponent<RectTransform>()!;
        // Anchors at x 0 and 1 stretch the bar across its parent, so the width of 0 given above is
        // what is added to the parent's width. Anchors and pivot at y 1 hold its top edge to the
        // parent's top.
        barRect.AnchorMin = new Vector2(0f, 1f);
        barRect.AnchorMax = new Vector2(1f, 1f);
        barRect.Pivot = new Vector2(0.5f, 1f);
        barRect.AnchoredPosition = Vector2.Zero;
        NavigationBar = bar;
        // Seven icons of 80 and six gaps of 16 make 656; a change to the icon list, size or
        // spacing must be carried over here.
        var row = DefaultControls.CreateRect("Icons", barRect.Transform, new Vector2((7f * 80f) + (6f * 16f), 96f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.Spacing = 16f;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        foreach (var icon in new[] { "sprite_icon_menu", "sprite_icon_instructions", "sprite_icon_photo", "sprite_icon_video", "sprite_icon_qrcode", "sprite_icon_flash_on", "sprite_icon_close" })
        {
            UIFactory.CreateIconButton(row.Transform, icon, 80f, backgroundStyle: "color_white");
        }
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public PanelController Background { get; }

    public Text Title { get; }

    public ProgressBarController Bar { get; }

    public DatePicker Picker { get; }

    public Button Button { get; }

    public PanelController NavigationBar { get; }
}
