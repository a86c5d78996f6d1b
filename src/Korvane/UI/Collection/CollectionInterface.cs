/*
 * Assembles the collection browser and the camera view's status panels as object trees and hands
 * their parts to the components that drive them. Build is the entry point: it makes two canvases,
 * fills the status panels, then the page with its list, and returns the BrowserController that
 * refers to them. List entries are not made during Build; the methods that create them are passed
 * on as templates that take a parent. Small helpers such as Card, PictureFrame, Pill and Place
 * give the entries a common look. The class keeps no state, so a second Build adds a second set.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Builds the collection browser and the camera view's status panels in code, styled from the
/// world's style sheet. The status panels have a canvas below the application's interface (the
/// navigation bar and the instruction card stay above them); the browser has one above it and the
/// media buttons, since the navigation bar shows whenever the application runs. The browser is a full page: a header with the title and a close button over a list that scrolls with the wheel
/// and by drag; its entries are cards with a picture, a name, a description and their actions.
/// The status panels sit at the top-left of the camera view, clear of the instruction card.
/// Sizes are canvas units (a window's short side spans 900 of them).
/// </summary>
public static class CollectionInterface
{
    public const string CanvasName = "Collection Interface";

    public const string StatusCanvasName = "Collection Status";

    /// <summary>
    /// The browser's canvas: above the application's interface and the media buttons at the side of
    /// the view (which would otherwise sit on its entries), below the full-screen video player.
    /// </summary>
    public const int BrowserSortOrder = 40;

    public const string Title = "Collection";

    public const string Subtitle = "Switch a scene on, or bring up what you have found on the pages.";

    public const string SearchingText = "Looking for a printed page…";

    /// <summary>
    /// Shared by the target cards and the augmentation cards, as FoundText is, so a new wording
    /// must fit both: a 240-unit label on a target and a 168-unit one in an augmentation's frame.
    /// </summary>
    public const string NotFoundText = "Not found yet";

    public const string FoundText = "FOUND";

    /// <summary>Width of the browser's column: it holds in a portrait window and reads as a list in a wide one.</summary>
    public const float ColumnWidth = 860f;

    /// <summary>
    /// The title ends at 28 + 64 = 92 and the subtitle, which starts at 96, ends at 160, so 8 units
    /// stay free above the list. The list's height is the column's less this value.
    /// </summary>
    public const float HeaderHeight = 168f;

    /// <summary>
    /// Equal to Picture plus a Gap above and below: 168 + 2 * 22 = 212. It is a plain number, so it
    /// has to be changed by hand along with those two.
    /// </summary>
    public const float EntryHeight = 212f;

    private const float Picture = 168f;
    private const float Gap = 22f;
    private const float ButtonWidth = 184f;
    private const float ButtonHeight = 54f;
    /// <summary>
    /// Left edge of an entry's text, measured from the card's left: 22 + 168 + 24 = 214.
    /// </summary>
    private const float TextLeft = Gap + Picture + 24f;

    /// <summary>Builds the browser and the status panels; the returned controller sits on their canvas, with everything hidden.</summary>
    public static BrowserController Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The status panels hang from the canvas's safe rectangle, while the browser's page hangs
        // from its canvas directly, so that its background can reach the screen's edges;
        // CreateList makes a safe area of its own for the content.
        var (_, safe) = UIFactory.CreateCanvas(world, StatusCanvasName, sortOrder: 5);
        var (canvas, _) = UIFactory.CreateCanvas(world, CanvasName, sortOrder: BrowserSortOrder);
        var browser = canvas.SceneObject.AddComponent<BrowserController>();

        var status = DefaultControls.CreateRect("Status", safe.Transform, new Vector2(600f, 120f));
        // All three status panels are placed at the top-left of this one rectangle, so two shown
        // at once would lie over each other.
        Place(status, 0f, 0f, new Vector2(24f, 24f));
        browser.SearchingUI = CreateSearching(status.Transform);
        browser.AugmentationUI = CreateAugmentationStatus(status.Transform);
        browser.TargetsetUI = CreateTargetSetStatus(status.Transform);

        var page = UIFactory.CreatePanel(canvas.Transform, "Browser UI", "color_primary", transitionDuration: 0.3f);
        browser.BrowserUI = page.SceneObject;
        browser.Trovary = CreateList(page.Transform, browser);
        // Runs once the controller holds its panels and list, so that it has something to hide;
        // the target set panel is then switched off by a call of its own.
        browser.HideAll();
        UIUtilities.EnableUI(browser.TargetsetUI, false, immediate: true);
        return browser;
    }

    private static TrovaryUI CreateList(Transform page, BrowserController browser)
    {
        var area = UIFactory.CreateStretched(page, "Safe Area");
        area.SceneObject.AddComponent<SafeAreaRect>();
        var column = DefaultControls.CreateRect("Column", area.Transform, Vector2.Zero);
        // Anchored to the centre line over the full height of the parent: the width stays 860
        // however wide the window is, and the zero in SizeDelta adds nothing to the height.
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.Pivot = new Vector2(0.5f, 0.5f);
        column.SizeDelta = new Vector2(ColumnWidth, 0f);

        // The text is 740 wide and starts at 16, so it ends at 756; the close button, 80 wide and
        // 8 from the right edge, begins at 772.
        var title = UIFactory.CreateLabel(column.Transform, Title, fontStyle: null, "color_text_primary", TextAnchor.MiddleLeft, new Vector2(ColumnWidth - 120f, 64f));
        Heading(title, "font_large");
        Place(title.RectTransform, 0f, 0f, new Vector2(16f, 28f));
        var subtitle = UIFactory.CreateLabel(column.Transform, Subtitle, "font_small", "color_text_accent1", TextAnchor.UpperLeft, new Vector2(ColumnWidth - 120f, 64f));
        Place(subtitle.RectTransform, 0f, 0f, new Vector2(16f, 96f));
        var close = UIFactory.CreateIconButton(column.Transform, "sprite_icon_close", 80f, "color_text_primary", "color_accent2", 0.14f);
        close.SceneObject.Name = "Close Button";
        Place(close.SceneObject.GetComponent<RectTransform>()!, 1f, 0f, new Vector2(-8f, 36f));
        close.OnClick.AddListener(browser.HideBrowser);

        // The list: a clipped viewport under the header, its content stacking the three sections.
        var view = DefaultControls.CreateRect("Scroll View", column.Transform, Vector2.Zero);
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        // With y counted from the top, pivot 1 holds the bottom edge in place and the negative
        // SizeDelta takes the 168 header units off the top. With pivot 0 the list would lie under
        // the header and leave the gap at the bottom.
        view.Pivot = new Vector2(0.5f, 1f);
        view.SizeDelta = new Vector2(0f, -HeaderHeight);
        view.AnchoredPosition = Vector2.Zero;
        // Draws nothing, but gives the scroll view a graphic for the pointer to hit where no card
        // lies, so that drag and wheel work in the gaps too.
        var hit = view.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 60f;
        var viewport = UIFactory.CreateStretched(view.Transform, "Viewport");
        viewport.SceneObject.AddComponent<RectMask>();
        var content = DefaultControls.CreateRect("Content", viewport.Transform, Vector2.Zero);
        // Pinned to the viewport's top edge and as wide as it, with the pivot at the top-left, so
        // the content grows downwards as its size fitter follows the sections.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = Vector2.Zero;
        var stack = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.ChildForceExpandHeight = false;
        stack.Spacing = 24f;
        // The 16 units at either side leave 860 - 32 = 828, the width Card gives its rectangles;
        // the 48 at the end keep the last entry clear of the bottom edge.
        stack.Padding = new Padding(16f, 16f, 0f, 48f);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;

        var list = content.SceneObject.AddComponent<TrovaryUI>();
        var scenes = Section(content.Transform, "Scenes", "SCENES");
        // One scene on at a time; the one that is on can still be switched off.
        scenes.SceneObject.AddComponent<ToggleGroup>().AllowSwitchOff = true;
        list.SceneContainer = scenes;
        list.TargetSetContainer = Section(content.Transform, "Target Sets", "PAGES");
        list.AugmentationContainer = Section(content.Transform, "Augmentations", "CONTENT");
        // The templates are the methods themselves, not calls: each makes one complete entry under
        // the parent it is given. The entry's references must be set before the method returns,
        // since the caller gets just the component.
        list.SceneTemplate = CreateSceneEntry;
        list.GroupTemplate = CreateGroupEntry;
        list.BackButtonTemplate = CreateBackButton;
        list.TargetSetTemplate = CreateTargetSetEntry;
        list.AugmentationTemplate = CreateAugmentationEntry;
        return list;
    }

    /// <summary>A section of the list: its heading and then its entries, one under the other.</summary>
    private static Transform Section(Transform parent, string name, string heading)
    {
        // The returned transform is the container for the entries, with the heading as its first
        // child; code that empties a container has to leave that child alone.
        var rect = DefaultControls.CreateRect(name, parent, Vector2.Zero);
        var layout = rect.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 16f;
        var label = UIFactory.CreateLabel(rect.Transform, heading, fontStyle: null, "color_text_accent1", TextAnchor.LowerLeft, new Vector2(ColumnWidth, 48f));
        Heading(label, "font_small");
        label.SceneObject.Name = "Heading";
        // The section stacks its children by their layout sizes, so the label's height of 48 is
        // stated again as its preferred height.
        label.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 48f;
        return rect.Transform;
    }

    /// <summary>
    /// The height is given twice, as the rectangle's size and as the preferred height for the stack
    /// that holds the card, and both must agree. CreateGroupEntry also relies on the Image added
    /// here.
    /// </summary>
    private static RectTransform Card(Transform parent, string name, float height)
    {
        var rect = DefaultControls.CreateRect(name, parent, new Vector2(ColumnWidth - 32f, height));
        var card = rect.SceneObject.AddComponent<Image>();
        card.Color = Color.White with { A = 0.12f };
        rect.SceneObject.AddComponent<RoundedImage>().Radius = 28f;
        UIFactory.Style(rect.SceneObject, "color_accent2");
        rect.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return rect;
    }

    /// <summary>The picture's frame (a faint square with a question mark until the picture shows) and the picture over it.</summary>
    private static (SceneObject Frame, RawImage Picture, Text Unknown) PictureFrame(Transform parent, float size, Vector2 at)
    {
        var frame = UIFactory.CreateShape(parent, "Image", "color_accent2", new Vector2(size, size), 20f, alpha: 0.28f);
        Place(frame.RectTransform, 0f, 0f, at);
        // The mark's box takes the top 70 percent: in a frame of 168 it is 117.6 high and leaves
        // 50.4 below, about where CreateAugmentationEntry puts its line. List entries leave it on
        // under the picture; the two status panels switch it off.
        var unknown = UIFactory.CreateLabel(frame.RectTransform.Transform, "?", fontStyle: null, "color_text_accent1", size: new Vector2(size, size * 0.7f));
        unknown.Color = unknown.Color with { A = 0.55f };
        Heading(unknown, "font_large");
        Place(unknown.RectTransform, 0.5f, 0f, new Vector2(0f, 0f));
        var pictureRect = UIFactory.CreateStretched(frame.RectTransform.Transform, "Picture");
        var picture = pictureRect.SceneObject.AddComponent<RawImage>();
        // Leaves presses to what lies beneath, such as the group card, which is a button as a
        // whole.
        picture.RaycastTarget = false;
        return (frame.SceneObject, picture, unknown);
    }

    /// <summary>
    /// The title fills 0 to 48 and the description starts at 56, so the parent needs a height of 56
    /// plus descriptionHeight: 166 of the 168 available in SwitchedTexts. Both texts start empty
    /// for the entry to fill in.
    /// </summary>
    private static (Text Title, Text Description) Texts(Transform parent, float width, float descriptionHeight)
    {
        var title = UIFactory.CreateLabel(parent, string.Empty, fontStyle: null, "color_text_primary", TextAnchor.MiddleLeft, new Vector2(width, 48f));
        Heading(title, "font_medium");
        title.SceneObject.Name = "Title";
        Place(title.RectTransform, 0f, 0f, Vector2.Zero);
        var description = UIFactory.CreateLabel(parent, string.Empty, "font_small", "color_text_accent1", TextAnchor.UpperLeft, new Vector2(width, descriptionHeight));
        description.SceneObject.Name = "Description";
        Place(description.RectTransform, 0f, 0f, new Vector2(0f, 56f));
        return (title, description);
    }

    /// <summary>
    /// The component sits on the card's own object, so hiding or removing the entry's object takes
    /// the whole card with it.
    /// </summary>
    private static SceneUI CreateSceneEntry(Transform parent)
    {
        var card = Card(parent, "Scene", EntryHeight);
        var entry = card.SceneObject.AddComponent<SceneUI>();
        var (_, picture, _) = PictureFrame(card.Transform, Picture, new Vector2(Gap, Gap));
        entry.SceneImage = picture;
        (entry.TitleText, entry.DescriptionText) = SwitchedTexts(card.Transform);
        (entry.IsEnabledToggle, entry.IsEnabledOn, entry.IsEnabledOff) = Switch(card.Transform);
        return entry;
    }

    /// <summary>The title and description of an entry with a switch beside them.</summary>
    private static (Text Title, Text Description) SwitchedTexts(Transform card)
    {
        // Width left between picture and switch: 860 - 32 - 214 - 184 - 44 = 386. The text thus
        // runs from 214 to 600, and the switch, 184 wide and 22 from the card's right edge, starts
        // at 622.
        var texts = DefaultControls.CreateRect("Text", card, new Vector2(ColumnWidth - 32f - TextLeft - ButtonWidth - (2f * Gap), EntryHeight - (2f * Gap)));
        Place(texts, 0f, 0f, new Vector2(TextLeft, Gap));
        // SizeDelta is the real width here because Place has set both anchors to one point; on a
        // stretched rectangle it would be a difference from the parent's size.
        return Texts(texts.Transform, texts.SizeDelta.X, 110f);
    }

    /// <summary>The switch: "ON" in the accent colour, "OFF" in grey; the whole pill takes the tap.</summary>
    private static (Toggle Toggle, SceneObject On, SceneObject Off) Switch(Transform card)
    {
        // Eight units taller than the pills, 62 against 54, which leaves the tap some spare room.
        var switchRect = DefaultControls.CreateRect("Is Enabled", card, new Vector2(ButtonWidth, ButtonHeight + 8f));
        Place(switchRect, 1f, 0.5f, new Vector2(-Gap, 0f));
        var hit = switchRect.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var toggle = switchRect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        // Both pills are returned as made, neither switched off; it is left to the entry that
        // receives them to show the one that fits its state.
        var on = Pill(switchRect.Transform, "On", "ON", "color_accent1", "color_text_accent2", 1f);
        var off = Pill(switchRect.Transform, "Off", "OFF", "color_accent2", "color_text_accent2", 0.6f);
        return (toggle, on, off);
    }

    /// <summary>
    /// This card has no switch: the button sits on the card's own object, so a press anywhere on it
    /// counts, and the chevron is just a sign.
    /// </summary>
    private static GroupUI CreateGroupEntry(Transform parent)
    {
        var card = Card(parent, "Group", EntryHeight);
        var entry = card.SceneObject.AddComponent<GroupUI>();
        var (_, picture, _) = PictureFrame(card.Transform, Picture, new Vector2(Gap, Gap));
        entry.SceneImage = picture;
        var title = UIFactory.CreateLabel(card.Transform, string.Empty, fontStyle: null, "color_text_primary", TextAnchor.MiddleLeft, new Vector2(420f, 56f));
        Heading(title, "font_medium");
        Place(title.RectTransform, 0f, 0.5f, new Vector2(TextLeft, 0f));
        entry.TitleText = title;
        var open = card.SceneObject.AddComponent<Button>();
        // Card has to run first, since this looks up the Image it adds; without that the button
        // would have no graphic.
        open.TargetGraphic = card.SceneObject.GetComponent<Image>();
        entry.EnableButton = open;
        var chevron = UIFactory.CreateIcon(card.Transform, "sprite_arrow_center", 44f, "color_text_accent1");
        Place(chevron.RectTransform, 1f, 0.5f, new Vector2(-Gap - 8f, 0f));
        return entry;
    }

    private static Button CreateBackButton(Transform parent)
    {
        var button = UIFactory.CreateButton(parent, "BACK", "color_accent2", "color_text_accent2", new Vector2(200f, ButtonHeight));
        button.SceneObject.Name = "Back Button";
        // Tells a parent layout group to keep the 200 by 54 the button was made with.
        var layout = button.SceneObject.AddComponent<LayoutElement>();
        layout.PreferredHeight = ButtonHeight;
        layout.PreferredWidth = 200f;
        return button;
    }

    private static CollectionUI CreateTargetSetEntry(Transform parent)
    {
        // The component sits on an outer stack that holds the set's own card and, under it, the
        // targets. The outer rectangle gets no fixed preferred height because it has to grow with
        // the targets; 212 is just its starting size.
        var rect = DefaultControls.CreateRect("Target Set", parent, new Vector2(ColumnWidth - 32f, EntryHeight));
        var layout = rect.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 8f;
        var entry = rect.SceneObject.AddComponent<CollectionUI>();

        var card = Card(rect.Transform, "Set", EntryHeight);
        var (_, picture, _) = PictureFrame(card.Transform, Picture, new Vector2(Gap, Gap));
        entry.CollectionImage = picture;
        (entry.TitleText, entry.DescriptionText) = SwitchedTexts(card.Transform);
        (entry.IsEnabledToggle, entry.IsEnabledOn, entry.IsEnabledOff) = Switch(card.Transform);

        var targets = DefaultControls.CreateRect("Targets", rect.Transform, Vector2.Zero);
        var targetLayout = targets.SceneObject.AddComponent<VerticalLayoutGroup>();
        targetLayout.ChildForceExpandHeight = false;
        targetLayout.Spacing = 8f;
        // Indents the target cards by 48, which sets them apart from the set they belong to.
        targetLayout.Padding = new Padding(48f, 0f, 0f, 0f);
        entry.TargetContainer = targets.Transform;
        entry.TargetTemplate = CreateTargetEntry;
        return entry;
    }

    private static TargetUI CreateTargetEntry(Transform parent)
    {
        // A picture of 80 with 12 above and below makes 104; the text begins at 112, which is 20
        // to the right of the picture.
        const float Height = 104f;
        var card = Card(parent, "Target", Height);
        var entry = card.SceneObject.AddComponent<TargetUI>();
        var (frame, picture, _) = PictureFrame(card.Transform, 80f, new Vector2(12f, 12f));
        entry.ImageObject = frame;
        entry.TargetImage = picture;
        var title = UIFactory.CreateLabel(card.Transform, string.Empty, fontStyle: null, "color_text_primary", TextAnchor.MiddleLeft, new Vector2(360f, 40f));
        Heading(title, "font_small");
        Place(title.RectTransform, 0f, 0f, new Vector2(112f, 16f));
        entry.TitleText = title;
        var found = UIFactory.CreateLabel(card.Transform, FoundText, "font_small", "color_accent1", TextAnchor.MiddleLeft, new Vector2(240f, 34f));
        found.SceneObject.Name = "Ever Tracked";
        Place(found.RectTransform, 0f, 0f, new Vector2(112f, 56f));
        var notFound = UIFactory.CreateLabel(card.Transform, NotFoundText, "font_small", "color_text_accent1", TextAnchor.MiddleLeft, new Vector2(240f, 34f));
        notFound.SceneObject.Name = "Never Tracked";
        // Takes the same place as the found label. Both are still on when the entry is returned,
        // and TargetUI gets the two objects so that it can tell them apart.
        Place(notFound.RectTransform, 0f, 0f, new Vector2(112f, 56f));
        entry.EverTrackedOn = found.SceneObject;
        entry.NeverTrackedOn = notFound.SceneObject;
        var download = ActionButton(card.Transform, "PRINT", "color_accent2");
        Place(download.SceneObject.GetComponent<RectTransform>()!, 1f, 0.5f, new Vector2(-Gap, 0f));
        entry.DownloadButton = download;
        return entry;
    }

    /// <summary>
    /// Each role gets a button of its own, so the sharing rules in AugmentationUI do not apply
    /// here: SHOW stays on at each update, whereas PLACE, PRINT PAGE and CLOSE come and go with the
    /// item's state.
    /// </summary>
    private static AugmentationUI CreateAugmentationEntry(Transform parent)
    {
        var card = Card(parent, "Augmentation", EntryHeight);
        var entry = card.SceneObject.AddComponent<AugmentationUI>();
        var (frame, picture, _) = PictureFrame(card.Transform, Picture, new Vector2(Gap, Gap));
        // The whole frame is the ImageObject, so when the data asks for no picture, the badge and
        // the not-found line go with it as its children.
        entry.ImageObject = frame;
        entry.TargetImage = picture;

        // Not seen yet: the question mark with a line under it (the picture stays off); seen: a badge on the picture.
        var notFound = UIFactory.CreateLabel(frame.Transform, NotFoundText, "font_small", "color_text_accent1", size: new Vector2(Picture, 36f));
        notFound.SceneObject.Name = "Never Tracked";
        Place(notFound.RectTransform, 0.5f, 1f, new Vector2(0f, -18f));
        // An item not yet seen whose data sets ShowImageBeforeSeen shows neither this line nor the
        // badge, just the picture.
        entry.NeverTrackedGO = notFound.SceneObject;
        var badge = Pill(frame.Transform, "Ever Tracked", FoundText, "color_accent1", "color_text_accent2", 1f, new Vector2(120f, 40f));
        // At 40 high and 10 above the frame's bottom, the badge spans 118 to 158 of 168 and so
        // stays inside the picture.
        Place(badge.GetComponent<RectTransform>()!, 0.5f, 1f, new Vector2(0f, -10f));
        entry.EverTrackedGO = badge;

        // Same rectangle as in SwitchedTexts, but made here because AugmentationUI needs the
        // object itself to switch name and description together. The description gets 168 - 56 =
        // 112.
        var texts = DefaultControls.CreateRect("Text", card.Transform, new Vector2(ColumnWidth - 32f - TextLeft - ButtonWidth - (2f * Gap), EntryHeight - (2f * Gap)));
        Place(texts, 0f, 0f, new Vector2(TextLeft, Gap));
        entry.TextObject = texts.SceneObject;
        (entry.TitleText, entry.DescriptionText) = Texts(texts.Transform, texts.SizeDelta.X, EntryHeight - (2f * Gap) - 56f);

        var actions = DefaultControls.CreateRect("Actions", card.Transform, new Vector2(ButtonWidth, EntryHeight - (2f * Gap)));
        Place(actions, 1f, 0.5f, new Vector2(-Gap, 0f));
        var layout = actions.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The group arranges the buttons without resizing them: each keeps its 184 by 54, and they
        // stay together in the middle instead of spreading over the column.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = 10f;
        entry.CenterButton = ActionButton(actions.Transform, "SHOW", "color_accent1");
        entry.PlaceButton = ActionButton(actions.Transform, "PLACE", "color_accent2");
        entry.DownloadButton = ActionButton(actions.Transform, "PRINT PAGE", "color_accent2");
        entry.CloseButton = ActionButton(actions.Transform, "CLOSE", "color_accent2");
        entry.CenterButton.SceneObject.Name = "Show Button";
        entry.PlaceButton.SceneObject.Name = "Place Button";
        entry.DownloadButton.SceneObject.Name = "Print Button";
        entry.CloseButton.SceneObject.Name = "Close Button";
        return entry;
    }

    /// <summary>The hint while nothing is found: a dark pill with a page in a frame and a line.</summary>
    private static SceneObject CreateSearching(Transform parent)
    {
        var panel = UIFactory.CreatePanel(parent, "Searching UI", "color_background", radius: UIFactory.Pill, size: new Vector2(480f, 76f), hidden: true);
        Dim(panel.SceneObject);
        Place(panel.SceneObject.GetComponent<RectTransform>()!, 0f, 0f, Vector2.Zero);
        // A still picture of a page in view: the hint stays put while the camera view moves behind it.
        var icon = UIFactory.CreateIcon(panel.Transform, "sprite_searchingtarget", 44f, "color_icons", VectorIcons.PageInView);
        // The pivot is given as the centre, so 38 is the icon's middle: it covers 16 to 60, and
        // the text starts at 72.
        Place(icon.RectTransform, 0f, 0.5f, new Vector2(38f, 0f), new Vector2(0.5f, 0.5f));
        var text = UIFactory.CreateLabel(panel.Transform, SearchingText, "font_small", "color_text_background", TextAnchor.MiddleLeft, new Vector2(390f, 40f));
        Place(text.RectTransform, 0f, 0.5f, new Vector2(72f, 0f));
        return panel.SceneObject;
    }

    /// <summary>The current augmentation: its picture and name, with buttons to place it and to close it.</summary>
    private static SceneObject CreateAugmentationStatus(Transform parent)
    {
        // Uses the same component as a list entry, with fewer parts: the show and print buttons
        // and the seen markers stay unset, and AugmentationUI passes over those that are null.
        var panel = UIFactory.CreatePanel(parent, "Augmentation UI", "color_background", radius: 48f, size: new Vector2(560f, 96f), hidden: true);
        Dim(panel.SceneObject);
        Place(panel.SceneObject.GetComponent<RectTransform>()!, 0f, 0f, Vector2.Zero);
        var entry = panel.SceneObject.AddComponent<AugmentationUI>();
        var (frame, picture, unknown) = PictureFrame(panel.Transform, 72f, new Vector2(12f, 12f));
        // Relies on CreateShape having put a RoundedImage on the frame.
        frame.GetComponent<RoundedImage>()!.Radius = UIFactory.Pill;
        unknown.SceneObject.SetActive(false);
        entry.ImageObject = frame;
        entry.TargetImage = picture;
        var texts = DefaultControls.CreateRect("Text", panel.Transform, new Vector2(300f, 72f));
        Place(texts, 0f, 0.5f, new Vector2(100f, 0f));
        entry.TextObject = texts.SceneObject;
        var title = UIFactory.CreateLabel(texts.Transform, string.Empty, fontStyle: null, "color_text_background", TextAnchor.MiddleLeft, new Vector2(300f, 72f));
        Heading(title, "font_small");
        entry.TitleText = title;
        var place = UIFactory.CreateIconButton(panel.Transform, "sprite_icon_place", 68f, "color_icons", "color_white", 0.16f);
        // Counted from the right edge, close covers 14 to 82 and this button 90 to 158. On the
        // 560-wide panel it therefore begins at 402, just past the text, which ends at 400.
        Place(place.SceneObject.GetComponent<RectTransform>()!, 1f, 0.5f, new Vector2(-90f, 0f));
        place.SceneObject.Name = "Place Button";
        entry.PlaceButton = place;
        var close = UIFactory.CreateIconButton(panel.Transform, "sprite_icon_close", 68f, "color_icons", "color_white", 0.16f);
        Place(close.SceneObject.GetComponent<RectTransform>()!, 1f, 0.5f, new Vector2(-14f, 0f));
        close.SceneObject.Name = "Close Button";
        entry.CloseButton = close;
        return panel.SceneObject;
    }

    /// <summary>The current target set: its picture and name.</summary>
    private static SceneObject CreateTargetSetStatus(Transform parent)
    {
        var panel = UIFactory.CreatePanel(parent, "Targetset UI", "color_background", radius: 48f, size: new Vector2(560f, 96f), hidden: true);
        Dim(panel.SceneObject);
        Place(panel.SceneObject.GetComponent<RectTransform>()!, 0f, 0f, Vector2.Zero);
        var entry = panel.SceneObject.AddComponent<CollectionUI>();
        var (_, picture, unknown) = PictureFrame(panel.Transform, 72f, new Vector2(12f, 12f));
        unknown.SceneObject.SetActive(false);
        entry.CollectionImage = picture;
        // With no buttons beside it, the title may run to 100 + 440 = 540 of the panel's 560.
        var title = UIFactory.CreateLabel(panel.Transform, string.Empty, fontStyle: null, "color_text_background", TextAnchor.MiddleLeft, new Vector2(440f, 72f));
        Heading(title, "font_small");
        Place(title.RectTransform, 0f, 0.5f, new Vector2(100f, 0f));
        entry.TitleText = title;
        return panel.SceneObject;
    }

    private static Button ActionButton(Transform parent, string label, string colorStyle) =>
        UIFactory.CreateButton(parent, label, colorStyle, "color_text_accent2", new Vector2(ButtonWidth, ButtonHeight));

    /// <summary>
    /// Without a size it is as large as an action button, 184 by 54, as the switch wants it; the
    /// badge passes its own. It gets no button or toggle here, so any press has to be handled by
    /// its parent.
    /// </summary>
    private static SceneObject Pill(Transform parent, string name, string label, string colorStyle, string textStyle, float alpha, Vector2? size = null)
    {
        var shape = UIFactory.CreateShape(parent, name, colorStyle, size ?? new Vector2(ButtonWidth, ButtonHeight), UIFactory.Pill, alpha);
        var text = UIFactory.CreateLabel(shape.RectTransform.Transform, label, fontStyle: null, textStyle);
        Heading(text, "font_small");
        DefaultControls.Stretch(text.RectTransform);
        return shape.SceneObject;
    }

    private static void Dim(SceneObject panel)
    {
        // Needs the panel's Image, so it comes after CreatePanel. Only the alpha changes: the
        // colour stays and the camera view shows through.
        var image = panel.GetComponent<Image>()!;
        image.Color = image.Color with { A = 0.62f };
    }

    private static void Heading(Text text, string fontStyle)
    {
        // The size is looked up once in the world's shared style sheet, and a font missing there
        // leaves the label's size as it was. Callers create the label with fontStyle: null, so the
        // size is settled here.
        text.FontSize = StyleController.Shared(text.World).GetStyles().GetFont(fontStyle)?.Size ?? text.FontSize;
        text.FontStyle = FontStyle.Bold;
    }

    /// <summary>Anchors a rectangle to one point of its parent (0..1, from the top-left), with its own pivot there unless given.</summary>
    private static void Place(RectTransform rect, float x, float y, Vector2 position, Vector2? pivot = null)
    {
        // With both anchors on one point the rectangle keeps its own size, and position is the
        // pivot's offset from that point, y counting downwards. For example, x 1, y 0.5 and
        // position (-22, 0) on an 828-wide card put a 184-wide button from 622 to 806, centred in
        // height. Offsets from a right or bottom edge must be negative to stay inside.
        rect.AnchorMin = rect.AnchorMax = new Vector2(x, y);
        rect.Pivot = pivot ?? new Vector2(x, y);
        rect.AnchoredPosition = position;
    }
}
