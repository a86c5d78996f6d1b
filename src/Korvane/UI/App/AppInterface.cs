using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Builds the application's interface in code, styled from the world's style sheet: one scaled
/// canvas holding, from the bottom up, the navigation bar and the instructions overlay (within the
/// safe area), the on-boarding and birth-date panels, the working indicator and the start-up
/// screen, with the <see cref="AppUIController"/> that shows and hides them on the canvas itself.
/// Sizes are canvas units: a window's short side spans 900 of them, so every panel is laid out to
/// hold in 1600 × 900 (landscape) and 900 × 1600 (portrait) alike. The start-up screen is shown
/// from the first frame; everything else starts hidden.
/// </summary>
public static class AppInterface
{
    public const string CanvasName = "Interface";

    /// <summary>Height of the navigation bar's band at the bottom of the screen.</summary>
    public const float NavbarHeight = 220f;

    public const string InstructionsText = "Point your camera at one of the printed pages and hold it steady. Tap the shutter to take a photo.";

    public const string OnBoardingTitle = "Point at a printed page";

    public const string OnBoardingText = "Hold your device over a printed page. Once it is recognised, its content appears right on the paper.";

    public const string BirthdateTitle = "When were you born?";

    public const string BirthdateText = "We ask only once.\nThe date stays on this device.";

    private static readonly Lazy<Sprite> BottomFade = new(() => VerticalFade(64, 0.78f));

    /// <summary>Builds the interface in <paramref name="world"/>, first applying <paramref name="sheet"/> when one is given.</summary>
    public static AppUIController Build(World world, StyleSheetAsset? sheet = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (sheet is not null)
        {
            StyleController.Shared(world).ApplyStyles(sheet);
        }

        var (canvas, safe) = UIFactory.CreateCanvas(world, CanvasName);
        var controller = canvas.SceneObject.AddComponent<AppUIController>();

        var navbar = CreateNavigationBar(safe.Transform);
        navbar.OnInstructionsPressed.AddListener(() =>
        {
            if (controller.IsInstructionsShowing)
            {
                controller.HideInstructions();
            }
            else
            {
                controller.ShowInstructions();
            }
        });
        controller.NavbarUI = navbar.SceneObject;
        controller.InstructionsUI = CreateInstructions(safe.Transform, controller);
        controller.OnBoardingUI = CreateOnBoarding(canvas.Transform, controller);
        controller.BirthdateUI = CreateBirthdate(canvas.Transform, controller).SceneObject;
        var (working, workingBar) = CreateWorking(canvas.Transform);
        controller.WorkingUI = working;
        controller.WorkingProgressBar = workingBar;
        var (startup, startupBar, version) = CreateStartup(canvas.Transform, controller);
        controller.StartupUI = startup;
        controller.StartupProgressBar = startupBar;
        controller.VersionText = version;
        return controller;
    }

    /// <summary>
    /// The start-up screen: the application's mark (ten taps on it reach the tap counter), its name,
    /// the progress bar with the stage text under it, and the version at the bottom.
    /// </summary>
    private static (SceneObject Panel, ProgressBarController Bar, Text Version) CreateStartup(Transform parent, AppUIController controller)
    {
        var panel = UIFactory.CreatePanel(parent, "Startup UI", "color_startup", transitionDuration: 0.45f);
        var area = SafeContent(panel.Transform);
        var column = DefaultControls.CreateRect("Column", area.Transform, new Vector2(640f, 400f));
        column.AnchoredPosition = new Vector2(0f, -30f);

        var logo = UIFactory.CreateIcon(column.Transform, "sprite_startupLogo", 152f, "color_accent1", VectorIcons.Logo);
        logo.RaycastTarget = true;
        UIFactory.Top(logo.RectTransform, 0f);
        var counter = logo.SceneObject.AddComponent<TapCounter>();
        counter.TargetGraphic = null;
        counter.OnCounterHit.AddListener(controller.TriggerTapCount);

        var title = UIFactory.CreateLabel(column.Transform, panel.World.Application.Identity.ProductName, fontStyle: null, "color_text_startup", size: new Vector2(640f, 72f));
        Heading(title, "font_large");
        UIFactory.Top(title.RectTransform, 180f);

        var bar = UIFactory.CreateProgressBar(column.Transform, width: 440f, height: 8f, textColorStyle: "color_text_startup");
        bar.TextElement!.Color = bar.TextElement.Color with { A = 0.75f };
        UIFactory.Top(bar.SceneObject.GetComponent<RectTransform>()!, 300f);

        var version = UIFactory.CreateLabel(area.Transform, string.Empty, "font_small", "color_text_startup", size: new Vector2(480f, 40f));
        version.Color = version.Color with { A = 0.45f };
        Place(version.RectTransform, 0.5f, 1f, new Vector2(0f, -40f));
        return (panel.SceneObject, bar, version);
    }

    /// <summary>
    /// The band at the bottom of the running view, fading up into the camera picture: collection,
    /// help, the shutter, video and code scan, the small ones captioned.
    /// </summary>
    private static NavigationBar CreateNavigationBar(Transform parent)
    {
        var panel = UIFactory.CreatePanel(parent, "Navbar UI", "color_fade", size: new Vector2(0f, NavbarHeight), hidden: true, transitionDuration: 0.3f);
        var rect = panel.SceneObject.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = Vector2.Zero;
        var band = panel.SceneObject.GetComponent<Image>()!;
        band.Sprite = BottomFade.Value;
        band.RaycastTarget = false;

        var bar = panel.SceneObject.AddComponent<NavigationBar>();
        const float Slot = 156f;
        const float ButtonY = -124f;
        bar.CollectionButton = NavButton(rect.Transform, "sprite_icon_menu", "Collection", -2f * Slot, ButtonY);
        bar.InstructionsButton = NavButton(rect.Transform, "sprite_icon_instructions", "Help", -Slot, ButtonY);
        bar.VideoButton = NavButton(rect.Transform, "sprite_icon_video", "Video", Slot, ButtonY);
        bar.QrCodeButton = NavButton(rect.Transform, "sprite_icon_qrcode", "Scan", 2f * Slot, ButtonY);

        // The shutter: a white disc with a ring around it, larger than the rest.
        var ring = UIFactory.CreateShape(rect.Transform, "Shutter Ring", "color_mainbutton", new Vector2(136f, 136f), UIFactory.Pill);
        ring.SceneObject.GetOrAddComponent<RoundedImage>().Stroke = 5f;
        Place(ring.RectTransform, 0.5f, 1f, new Vector2(0f, ButtonY), pivot: new Vector2(0.5f, 0.5f));
        var shutter = UIFactory.CreateButton(ring.RectTransform.Transform, string.Empty, "color_mainbutton", "color_text_mainbutton", new Vector2(112f, 112f));
        shutter.SceneObject.Name = "Button Photo";
        UIFactory.CreateIcon(shutter.Transform, "sprite_icon_photo", 48f, "color_text_mainbutton");
        bar.PhotoButton = shutter;
        bar.Bind();
        return bar;
    }

    private static Button NavButton(Transform parent, string icon, string caption, float x, float y)
    {
        var button = UIFactory.CreateIconButton(parent, icon, 88f, backgroundStyle: "color_white", backgroundAlpha: 0.16f);
        Place(button.SceneObject.GetComponent<RectTransform>()!, 0.5f, 1f, new Vector2(x, y), pivot: new Vector2(0.5f, 0.5f));
        var label = UIFactory.CreateLabel(parent, caption, "font_small", "color_text_background", size: new Vector2(150f, 32f));
        label.Color = label.Color with { A = 0.92f };
        Place(label.RectTransform, 0.5f, 1f, new Vector2(x, y + 76f), pivot: new Vector2(0.5f, 0.5f));
        label.SceneObject.Name = "Caption " + caption;
        return button;
    }

    /// <summary>The instructions overlay: one timed card at the top of the screen, with a close button; the rest of the screen stays usable.</summary>
    private static SceneObject CreateInstructions(Transform parent, AppUIController controller)
    {
        var overlay = UIFactory.CreatePanel(parent, "Instructions UI", colorStyle: null, hidden: true);
        var card = UIFactory.CreatePanel(overlay.Transform, "Instruction Card", "color_instructions", radius: 28f, size: new Vector2(820f, 140f), transitionDuration: 0.3f);
        var background = card.SceneObject.GetComponent<Image>()!;
        background.Color = background.Color with { A = 0.94f };
        Place(card.SceneObject.GetComponent<RectTransform>()!, 0.5f, 0f, new Vector2(0f, 40f));
        card.SceneObject.AddComponent<InstructionsUI>();

        var icon = UIFactory.CreateIcon(card.Transform, "sprite_icon_instructions", 52f, "color_text_instructions");
        Place(icon.RectTransform, 0f, 0.5f, new Vector2(34f, 0f), pivot: new Vector2(0f, 0.5f));
        var text = UIFactory.CreateLabel(card.Transform, InstructionsText, "font_small", "color_text_instructions", TextAnchor.MiddleLeft, new Vector2(620f, 110f));
        Place(text.RectTransform, 0f, 0.5f, new Vector2(108f, 0f), pivot: new Vector2(0f, 0.5f));
        var close = UIFactory.CreateIconButton(card.Transform, "sprite_icon_close", 64f, "color_text_instructions");
        Place(close.SceneObject.GetComponent<RectTransform>()!, 1f, 0.5f, new Vector2(-18f, 0f), pivot: new Vector2(1f, 0.5f));
        close.OnClick.AddListener(controller.HideInstructions);
        return overlay.SceneObject;
    }

    /// <summary>
    /// The first-run card over the dimmed camera picture: what to do, in a picture, a title and a
    /// line, and a button; a tap anywhere closes it for good.
    /// </summary>
    private static SceneObject CreateOnBoarding(Transform parent, AppUIController controller)
    {
        var panel = UIFactory.CreatePanel(parent, "OnBoarding UI", "color_fade", hidden: true);
        var dim = panel.SceneObject.GetComponent<Image>()!;
        dim.Color = dim.Color with { A = 0.6f };
        var anywhere = panel.SceneObject.AddComponent<Button>();
        anywhere.TargetGraphic = null;
        anywhere.OnClick.AddListener(controller.DismissOnBoarding);

        var area = SafeContent(panel.Transform);
        var card = UIFactory.CreateShape(area.Transform, "Card", "color_primary", new Vector2(720f, 680f), radius: 40f);
        var picture = UIFactory.CreateIcon(card.RectTransform.Transform, "sprite_firsttime", 200f, "color_accent1", VectorIcons.PageInView);
        UIFactory.Top(picture.RectTransform, 56f);
        var title = UIFactory.CreateLabel(card.RectTransform.Transform, OnBoardingTitle, fontStyle: null, "color_text_primary", size: new Vector2(640f, 64f));
        Heading(title, "font_large");
        UIFactory.Top(title.RectTransform, 284f);
        var text = UIFactory.CreateLabel(card.RectTransform.Transform, OnBoardingText, "font_medium", "color_text_accent1", TextAnchor.UpperCenter, new Vector2(640f, 150f));
        UIFactory.Top(text.RectTransform, 364f);
        var start = UIFactory.CreateButton(card.RectTransform.Transform, "GET STARTED", size: new Vector2(360f, 84f));
        UIFactory.Top(start.SceneObject.GetComponent<RectTransform>()!, 536f);
        start.OnClick.AddListener(controller.DismissOnBoarding);
        return panel.SceneObject;
    }

    /// <summary>The birth-date question on a page of its own: a calendar, the question, why it is asked, the three wheels, what is wrong, and the button.</summary>
    private static BirthdatePanel CreateBirthdate(Transform parent, AppUIController controller)
    {
        var panel = UIFactory.CreatePanel(parent, "Birthdate UI", "color_birthdate_glass", hidden: true);
        var area = SafeContent(panel.Transform);
        var column = DefaultControls.CreateRect("Column", area.Transform, new Vector2(680f, 724f));

        var icon = UIFactory.CreateIcon(column.Transform, "sprite_icon_calendar", 84f, "color_accent1", VectorIcons.Calendar);
        UIFactory.Top(icon.RectTransform, 0f);
        var title = UIFactory.CreateLabel(column.Transform, BirthdateTitle, fontStyle: null, "color_text_primary", size: new Vector2(680f, 64f));
        Heading(title, "font_large");
        UIFactory.Top(title.RectTransform, 104f);
        var text = UIFactory.CreateLabel(column.Transform, BirthdateText, "font_medium", "color_text_accent1", size: new Vector2(640f, 80f));
        UIFactory.Top(text.RectTransform, 176f);

        var picker = UIFactory.CreateDatePicker(column.Transform, new Vector2(600f, 300f));
        UIFactory.Top(picker.SceneObject.GetComponent<RectTransform>()!, 276f);
        var error = UIFactory.CreateLabel(column.Transform, string.Empty, "font_small", "color_text_birthdate_glass", size: new Vector2(640f, 36f));
        error.SceneObject.Name = "Error";
        UIFactory.Top(error.RectTransform, 588f);
        var next = UIFactory.CreateButton(column.Transform, "CONTINUE", size: new Vector2(360f, 84f));
        UIFactory.Top(next.SceneObject.GetComponent<RectTransform>()!, 640f);

        var birthdate = panel.SceneObject.AddComponent<BirthdatePanel>();
        birthdate.Picker = picker;
        birthdate.ContinueButton = next;
        birthdate.ErrorText = error;
        birthdate.Controller = controller;
        birthdate.Bind();
        BaseUI.SetText(error, null);
        return birthdate;
    }

    /// <summary>The working indicator: a turning arc and a text in a pill over a light veil that holds the pointer, with its progress bar under the text.</summary>
    private static (SceneObject Panel, ProgressBarController Bar) CreateWorking(Transform parent)
    {
        var panel = UIFactory.CreatePanel(parent, "Working UI", "color_fade", hidden: true, transitionDuration: 0.25f);
        var veil = panel.SceneObject.GetComponent<Image>()!;
        veil.Color = veil.Color with { A = 0.3f };
        var pill = UIFactory.CreateShape(panel.Transform, "Pill", "color_background", new Vector2(440f, 112f), UIFactory.Pill, alpha: 0.86f);
        var spinner = UIFactory.CreateIcon(pill.RectTransform.Transform, "sprite_icon_working", 56f, "color_icons");
        Place(spinner.RectTransform, 0f, 0.5f, new Vector2(64f, 0f), pivot: new Vector2(0.5f, 0.5f));
        spinner.SceneObject.AddComponent<Spinner>();
        var label = UIFactory.CreateLabel(pill.RectTransform.Transform, string.Empty, "font_small", "color_text_background", TextAnchor.MiddleLeft, new Vector2(300f, 40f));
        Place(label.RectTransform, 0f, 0.5f, new Vector2(112f, -6f), pivot: new Vector2(0f, 0.5f));
        var bar = UIFactory.CreateProgressBar(pill.RectTransform.Transform, width: 280f, height: 6f, trackStyle: "color_white", withText: false);
        Place(bar.SceneObject.GetComponent<RectTransform>()!, 0f, 0.5f, new Vector2(112f, 24f), pivot: new Vector2(0f, 0.5f));
        bar.TextElement = label;
        bar.Set(ProgressBarTextMode.ShowTextOnly, "PLEASE WAIT");
        return (panel.SceneObject, bar);
    }

    /// <summary>A stretched rectangle that keeps clear of the screen's system bars.</summary>
    private static RectTransform SafeContent(Transform parent)
    {
        var area = UIFactory.CreateStretched(parent, "Safe Area");
        area.SceneObject.AddComponent<SafeAreaRect>();
        return area;
    }

    /// <summary>A heading: bold at the size of a font style, whatever style the sheet gives that font.</summary>
    private static void Heading(Text text, string fontStyle)
    {
        text.FontSize = StyleController.Shared(text.World).GetStyles().GetFont(fontStyle)?.Size ?? text.FontSize;
        text.FontStyle = FontStyle.Bold;
    }

    /// <summary>Anchors a rectangle to one point of its parent (0..1, from the top-left), with its own pivot there unless given.</summary>
    private static void Place(RectTransform rect, float x, float y, Vector2 position, Vector2? pivot = null)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(x, y);
        rect.Pivot = pivot ?? new Vector2(x, y);
        rect.AnchoredPosition = position;
    }

    /// <summary>A white sprite fading from clear at the top to <paramref name="alpha"/> at the bottom, eased so the band has no visible edge.</summary>
    private static Sprite VerticalFade(int height, float alpha)
    {
        var texture = new Texture2D(2, height, "Bottom Fade") { WrapMode = TextureWrapMode.Clamp };
        var data = texture.Pixels;
        for (var y = 0; y < height; y++)
        {
            var t = (y + 0.5f) / height;
            var a = alpha * t * t * (3f - (2f * t));
            for (var x = 0; x < 2; x++)
            {
                var i = ((y * 2) + x) * 4;
                data[i] = data[i + 1] = data[i + 2] = 255;
                data[i + 3] = Color.ToByte(a);
            }
        }

        texture.Apply();
        var sprite = Sprite.Create(texture);
        sprite.Name = texture.Name;
        return sprite;
    }
}
