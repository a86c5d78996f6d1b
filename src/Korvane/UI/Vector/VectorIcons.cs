/*
 * Builds shared VectorIcon instances once, when the class is first used, and finds them by sprite
 * style name. UIFactory.CreateIcon asks ForStyle when it is handed no icon, and VectorIconImage
 * shows the answer while the sheet assigns no sprite; a null or unknown name gives null, so no
 * vector is drawn. Keep the properties as stored instances: VectorIcon caches sprites per pixel
 * size and VectorIconImage compares icons by reference, so a new icon per read would be rasterised
 * again. Coordinates run from 0 to 24 with y growing downwards, 24 being what the constructor
 * without a design size passes on.
 */
using static Korvane.UI.VectorShape;

namespace Korvane.UI;

/// <summary>
/// The interface's icons, drawn as vectors on a 24-unit grid with 2-unit strokes, and the sprite
/// style each stands in for while the style sheet assigns none.
/// </summary>
public static class VectorIcons
{
    /// <summary>
    /// Measured in design units, so it scales with the icon: at 48 pixels a unit is 2 pixels and
    /// this stroke covers 4.
    /// </summary>
    private const float W = 2f;

    /// <summary>
    /// The strokes cross at (12, 12). VectorIcon takes the smaller distance there instead of adding
    /// coverage, so the crossing is no denser than the arms.
    /// </summary>
    public static VectorIcon Close { get; } = new("close", Line(6f, 6f, 18f, 18f, 2.2f), Line(18f, 6f, 6f, 18f, 2.2f));

    public static VectorIcon Menu { get; } = new("menu", Line(4f, 7f, 20f, 7f, 2.2f), Line(4f, 12f, 20f, 12f, 2.2f), Line(4f, 17f, 20f, 17f, 2.2f));

    /// <summary>
    /// The dot ends at y 7.6 + 1.35 = 8.95 and the stem starts at 11, less at most 1.1 for its half
    /// width, which keeps them apart.
    /// </summary>
    public static VectorIcon Info { get; } = new("info", Ring(12f, 12f, 9f, W), Disc(12f, 7.6f, 1.35f), Line(12f, 11f, 12f, 16.8f, 2.2f));

    /// <summary>
    /// Polyline gives several shapes, so it is spread into one array with the others. Its ends lie
    /// at y 7, the frame's top edge, and the lens sits at the frame's middle: 7 + 13.5 / 2 = 13.75.
    /// </summary>
    public static VectorIcon Camera { get; } = new(
        "camera",
        [Frame(2.5f, 7f, 19f, 13.5f, 3f, W), .. Polyline(W, 8f, 7f, 9.5f, 4.5f, 14.5f, 4.5f, 16f, 7f), Ring(12f, 13.75f, 3.5f, W)]);

    public static VectorIcon Video { get; } = new("video", Frame(2f, 6.5f, 14f, 11f, 2.5f, W), Polygon(16.5f, 10.5f, 22f, 7f, 22f, 17f, 16.5f, 13.5f));

    /// <summary>
    /// FlashOff repeats these six points; change both together, or the bolt shifts when one icon
    /// replaces the other.
    /// </summary>
    public static VectorIcon FlashOn { get; } = new("flash_on", Polygon(13.5f, 2f, 5f, 13.2f, 11.2f, 13.2f, 10.2f, 22f, 19f, 10.4f, 12.8f, 10.4f));

    public static VectorIcon FlashOff { get; } = new(
        "flash_off",
        Polygon(13.5f, 2f, 5f, 13.2f, 11.2f, 13.2f, 10.2f, 22f, 19f, 10.4f, 12.8f, 10.4f),
        Line(3.5f, 3.5f, 20.5f, 20.5f, 4.6f, cut: true),
        Line(3.5f, 3.5f, 20.5f, 20.5f, W));

    /// <summary>
    /// The second arc and arrowhead are the first turned half a circle about (12, 13.75): 200
    /// degrees becomes 20, and the tip (15.8, 10.6) becomes (24 - 15.8, 27.5 - 10.6) = (8.2, 16.9).
    /// Move one and the other must follow.
    /// </summary>
    public static VectorIcon SwitchCamera { get; } = new(
        "switch_camera",
        [
            Frame(2.5f, 7f, 19f, 13.5f, 3f, W), .. Polyline(W, 8f, 7f, 9.5f, 4.5f, 14.5f, 4.5f, 16f, 7f),
            Arc(12f, 13.75f, 3.8f, 1.8f, 200f, 130f), Polygon(15.8f, 10.6f, 17.6f, 13.9f, 14.2f, 13.9f),
            Arc(12f, 13.75f, 3.8f, 1.8f, 20f, 130f), Polygon(8.2f, 16.9f, 6.4f, 13.6f, 9.8f, 13.6f),
        ]);

    public static VectorIcon QrCode { get; } = new(
        "qrcode",
        Frame(3f, 3f, 7.5f, 7.5f, 1.2f, W), Box(5.5f, 5.5f, 2.5f, 2.5f),
        Frame(13.5f, 3f, 7.5f, 7.5f, 1.2f, W), Box(16f, 5.5f, 2.5f, 2.5f),
        Frame(3f, 13.5f, 7.5f, 7.5f, 1.2f, W), Box(5.5f, 16f, 2.5f, 2.5f),
        Box(13.5f, 13.5f, 3f, 3f), Box(18f, 13.5f, 3f, 3f), Box(15.75f, 15.75f, 3f, 3f), Box(13.5f, 18f, 3f, 3f), Box(18f, 18f, 3f, 3f));

    /// <summary>
    /// The corners average x (8 + 19.5 + 8) / 3, about 11.8, so the triangle's weight is near the
    /// centre although its extent leans right.
    /// </summary>
    public static VectorIcon Play { get; } = new("play", Polygon(8f, 4.5f, 19.5f, 12f, 8f, 19.5f));

    public static VectorIcon Pause { get; } = new("pause", Box(6.5f, 5f, 3.6f, 14f, 1f), Box(13.9f, 5f, 3.6f, 14f, 1f));

    public static VectorIcon Check { get; } = new("check", Polyline(2.4f, 5f, 12.5f, 10f, 17.5f, 19f, 7f));

    public static VectorIcon ChevronDown { get; } = new("chevron_down", Polyline(2.2f, 6f, 9f, 12f, 15f, 18f, 9f));

    /// <summary>
    /// ChevronDown with x and y swapped in each point.
    /// </summary>
    public static VectorIcon ChevronRight { get; } = new("chevron_right", Polyline(2.2f, 9f, 6f, 15f, 12f, 9f, 18f));

    public static VectorIcon ArrowBack { get; } = new("arrow_back", [Line(4.5f, 12f, 20f, 12f, W), .. Polyline(W, 10.5f, 6f, 4.5f, 12f, 10.5f, 18f)]);

    /// <summary>
    /// The links run between disc centres, so their ends are hidden under the discs.
    /// </summary>
    public static VectorIcon Share { get; } = new(
        "share",
        Disc(17.5f, 5.5f, 2.7f), Disc(6.5f, 12f, 2.7f), Disc(17.5f, 18.5f, 2.7f),
        Line(6.5f, 12f, 17.5f, 5.5f, 1.8f), Line(6.5f, 12f, 17.5f, 18.5f, 1.8f));

    public static VectorIcon Save { get; } = new(
        "save",
        [Line(12f, 3.5f, 12f, 15f, W), .. Polyline(W, 7f, 10.5f, 12f, 15.5f, 17f, 10.5f), .. Polyline(W, 4f, 16f, 4f, 20f, 20f, 20f, 20f, 16f)]);

    /// <summary>
    /// Arcs take a start angle and a sweep, with 0 pointing right; starting at minus half the sweep
    /// (-50 for 100) centres the waves on the speaker's axis.
    /// </summary>
    public static VectorIcon Unmute { get; } = new(
        "unmute",
        Polygon(3f, 9f, 7f, 9f, 12f, 4.5f, 12f, 19.5f, 7f, 15f, 3f, 15f),
        Arc(12f, 12f, 4.2f, 1.8f, -50f, 100f),
        Arc(12f, 12f, 8f, 1.8f, -55f, 110f));

    /// <summary>
    /// Uses the same speaker outline as Unmute, which keeps it in place when the two are swapped.
    /// </summary>
    public static VectorIcon Mute { get; } = new(
        "mute",
        Polygon(3f, 9f, 7f, 9f, 12f, 4.5f, 12f, 19.5f, 7f, 15f, 3f, 15f),
        Line(15.5f, 9f, 21f, 14.5f, W),
        Line(21f, 9f, 15.5f, 14.5f, W));

    /// <summary>
    /// Sweeps 270 degrees from the top, leaving a quarter open so that a rotation can be seen.
    /// </summary>
    public static VectorIcon Working { get; } = new("working", Arc(12f, 12f, 8.5f, 2.6f, -90f, 270f));

    /// <summary>
    /// The bar's ends are 6.4 units from the centre on both axes, about 9.05 along the diagonal, so
    /// they meet the ring of radius 9.
    /// </summary>
    public static VectorIcon Disable { get; } = new("disable", Ring(12f, 12f, 9f, W), Line(5.6f, 18.4f, 18.4f, 5.6f, W));

    /// <summary>
    /// The point's sides start about 6.04 units from the ring's centre, on its radius of 6, so they
    /// join the ring without a gap.
    /// </summary>
    public static VectorIcon Place { get; } = new(
        "place",
        [Ring(12f, 9.5f, 6f, W), .. Polyline(W, 6.6f, 12.2f, 12f, 21f, 17.4f, 12.2f), Disc(12f, 9.5f, 2f)]);

    public static VectorIcon RecordButton { get; } = new("record_button", Ring(12f, 12f, 10f, 1.6f), Disc(12f, 12f, 7.5f));

    /// <summary>The application's mark: a planet in the corners of a viewfinder.</summary>
    public static VectorIcon Logo { get; } = new(
        "logo",
        [
            .. Polyline(2.2f, 2.5f, 8f, 2.5f, 2.5f, 8f, 2.5f), .. Polyline(2.2f, 16f, 2.5f, 21.5f, 2.5f, 21.5f, 8f),
            .. Polyline(2.2f, 21.5f, 16f, 21.5f, 21.5f, 16f, 21.5f), .. Polyline(2.2f, 8f, 21.5f, 2.5f, 21.5f, 2.5f, 16f),
            Disc(12f, 12f, 4.3f), Arc(12f, 12f, 7.2f, 1.3f, 200f, 140f), Arc(12f, 12f, 7.2f, 1.3f, 20f, 140f),
        ]);

    /// <summary>A printed page with a picture, seen through a viewfinder: what the first-run card shows.</summary>
    public static VectorIcon PageInView { get; } = new(
        "page_in_view",
        [
            .. Polyline(1.4f, 1.5f, 6f, 1.5f, 1.5f, 6f, 1.5f), .. Polyline(1.4f, 18f, 1.5f, 22.5f, 1.5f, 22.5f, 6f),
            .. Polyline(1.4f, 22.5f, 18f, 22.5f, 22.5f, 18f, 22.5f), .. Polyline(1.4f, 6f, 22.5f, 1.5f, 22.5f, 1.5f, 18f),
            Frame(6.5f, 4.5f, 11f, 15f, 1.2f, 1.3f), Disc(12f, 9.6f, 2.6f), Ring(12f, 9.6f, 3.9f, 0.8f),
            Line(8.8f, 15f, 15.2f, 15f, 1.2f), Line(8.8f, 17.2f, 13.4f, 17.2f, 1.2f),
        ]);

    /// <summary>A calendar page: the birth-date question.</summary>
    public static VectorIcon Calendar { get; } = new(
        "calendar",
        Frame(3f, 4.5f, 18f, 16.5f, 2.6f, W), Line(3f, 9.5f, 21f, 9.5f, W), Line(8f, 2.5f, 8f, 6.5f, W), Line(16f, 2.5f, 16f, 6.5f, W),
        Box(6.5f, 12.2f, 2.6f, 2.6f, 0.6f), Box(10.7f, 12.2f, 2.6f, 2.6f, 0.6f), Box(14.9f, 12.2f, 2.6f, 2.6f, 0.6f),
        Box(6.5f, 16.2f, 2.6f, 2.6f, 0.6f), Box(10.7f, 16.2f, 2.6f, 2.6f, 0.6f));

    /// <summary>The icon that stands in for a sprite style of the built-in sheet, or null.</summary>
    public static VectorIcon? ForStyle(string? spriteStyle) => spriteStyle switch
    {
        "sprite_icon_menu" => Menu,
        "sprite_icon_instructions" => Info,
        "sprite_icon_flash_on" => FlashOn,
        "sprite_icon_flash_off" => FlashOff,
        "sprite_icon_cam_front" or "sprite_icon_cam_back" => SwitchCamera,
        "sprite_icon_photo" => Camera,
        "sprite_icon_video" => Video,
        "sprite_icon_qrcode" => QrCode,
        "sprite_record_button" => RecordButton,
        "sprite_icon_working" or "sprite_pleasewait" => Working,
        "sprite_icon_disable" => Disable,
        "sprite_icon_place" => Place,
        "sprite_icon_play" => Play,
        "sprite_icon_pause" => Pause,
        "sprite_icon_mute" => Mute,
        "sprite_icon_unmute" => Unmute,
        "sprite_icon_save" => Save,
        "sprite_icon_share" => Share,
        "sprite_icon_close" => Close,
        "sprite_carrot" => ChevronDown,
        "sprite_arrow_side" => ArrowBack,
        "sprite_arrow_center" => ChevronRight,
        _ => null,
    };
}
