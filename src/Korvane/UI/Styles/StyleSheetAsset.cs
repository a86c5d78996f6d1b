/*
 * Builds, reads and queries sheets of named styles. ForApplication starts from CreateDefault and,
 * when the data folder has a sheet file, passes it through Load, ReadJson and ReadStyle and lays
 * the result over the built-in sheet with WithOverrides. ReadStyle turns one JSON entry into a
 * binding or a reason for refusing it, so a refused entry costs only itself. The list of styles
 * holds the order; a name table, built on the first lookup, serves the getters and is dropped by
 * Set. Nothing here locks, so a lookup and a Set must not run at the same time.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvane.Engine;
using Korvane.Platform.Pictures;

namespace Korvane.UI;

/// <summary>
/// An ordered list of named styles (colours, textures, sprites, sizes, positions, fonts) that
/// restyles the whole interface. <see cref="CreateDefault"/> is the built-in sheet; an
/// application's data can override any of its styles by name with a JSON sheet
/// (<see cref="ReadJson"/>, <see cref="WithOverrides"/>). When two styles share a name, the first counts.
/// </summary>
public sealed class StyleSheetAsset
{
    /// <summary>
    /// CreateDefault makes each name a sprite style without a picture, so GetSprite returns null
    /// for it until an override supplies one.
    /// </summary>
    private static readonly string[] DefaultSprites =
    [
        "sprite_startupLogo", "sprite_headerLogo", "sprite_navbarLogo", "sprite_browserLogo", "sprite_watermarkLogo",
        "sprite_searchingtarget", "sprite_firsttime", "sprite_button", "sprite_button_frame", "sprite_panel",
        "sprite_panel_frame", "sprite_panel_fade", "sprite_pleasewait", "sprite_carrot", "sprite_arrow_side",
        "sprite_arrow_center", "sprite_icon_menu", "sprite_icon_instructions", "sprite_icon_flash_on", "sprite_icon_flash_off",
        "sprite_icon_cam_front", "sprite_icon_cam_back", "sprite_icon_photo", "sprite_icon_video", "sprite_icon_qrcode",
        "sprite_record_button", "sprite_record_progress", "sprite_icon_working", "sprite_icon_disable", "sprite_icon_place",
        "sprite_icon_play", "sprite_icon_pause", "sprite_icon_mute", "sprite_icon_unmute", "sprite_icon_save",
        "sprite_icon_share", "sprite_icon_close", "sprite_slider_handle", "sprite_scroll_handle",
    ];

    /// <summary>The file of an application's own sheet in its data folder.</summary>
    public const string ApplicationSheetFile = "styles.json";

    /// <summary>
    /// The styles in sheet order. Names can repeat when the constructor is given duplicates;
    /// lookups and Set both work on the first, so a later duplicate is listed but not found.
    /// </summary>
    private readonly List<StyleBinding> _styles;
    /// <summary>
    /// Index over _styles, null while it has to be built. Code that changes _styles must reset it,
    /// or GetStyle would go on returning the replaced binding.
    /// </summary>
    private Dictionary<string, StyleBinding>? _lookupTable;

    /// <summary>
    /// Copies the sequence into its own list, so a later Set does not reach the caller's
    /// collection; the bindings themselves are shared.
    /// </summary>
    public StyleSheetAsset(IEnumerable<StyleBinding>? styles = null) => _styles = styles is null ? [] : [.. styles];

    public IReadOnlyList<StyleBinding> Styles => _styles;

    /// <summary>The built-in sheet: 25 colours, 2 textures and 39 sprites (none assigned), 3 fonts.</summary>
    public static StyleSheetAsset CreateDefault()
    {
        var white = Color.White;
        var black = Color.Black;
        var grey = Color.FromBytes(100, 100, 100);
        var darkGrey = Color.FromBytes(50, 50, 50);
        var red = Color.FromBytes(255, 0, 0);
        var styles = new List<StyleBinding>
        {
            StyleBinding.OfColor("color_white", white),
            StyleBinding.OfColor("color_black", black),
            StyleBinding.OfColor("color_primary", white),
            StyleBinding.OfColor("color_accent1", Color.FromBytes(0, 126, 200)),
            StyleBinding.OfColor("color_accent2", grey),
            StyleBinding.OfColor("color_background", black),
            StyleBinding.OfColor("color_startup", white),
            StyleBinding.OfColor("color_media", grey),
            StyleBinding.OfColor("color_instructions", grey),
            StyleBinding.OfColor("color_mainbutton", white),
            StyleBinding.OfColor("color_birthdate_glass", white),
            StyleBinding.OfColor("color_text_primary", black),
            StyleBinding.OfColor("color_text_accent1", darkGrey),
            StyleBinding.OfColor("color_text_accent2", white),
            StyleBinding.OfColor("color_text_background", white),
            StyleBinding.OfColor("color_text_startup", black),
            StyleBinding.OfColor("color_text_media", white),
            StyleBinding.OfColor("color_text_instructions", white),
            StyleBinding.OfColor("color_text_mainbutton", darkGrey),
            StyleBinding.OfColor("color_text_birthdate_glass", red),
            StyleBinding.OfColor("color_record", red),
            StyleBinding.OfColor("color_icons", white),
            StyleBinding.OfColor("color_fade", black),
            StyleBinding.OfColor("color_searchingtarget_1", white),
            StyleBinding.OfColor("color_searchingtarget_2", white),
            new("texture_background", StyleType.Texture),
            new("texture_startup", StyleType.Texture),
        };
        styles.AddRange(DefaultSprites.Select(static name => new StyleBinding(name, StyleType.Sprite)));
        styles.Add(StyleBinding.OfFont("font_large", 48));
        styles.Add(StyleBinding.OfFont("font_medium", 32));
        styles.Add(StyleBinding.OfFont("font_small", 24));
        // Each call builds a new list, so a Set on one built-in sheet leaves the others as they
        // were.
        return new StyleSheetAsset(styles);
    }

    /// <summary>The names of the styles, in order.</summary>
    public List<string> GetStyleNames() => _styles.ConvertAll(static s => s.Name);

    /// <summary>The style of that name, or null.</summary>
    public StyleBinding? GetStyle(string? name)
    {
        if (name is null)
        {
            return null;
        }

        if (_lookupTable is null)
        {
            // Ordinal, like the comparison in Set, so names are case-sensitive: "Color_icons" does
            // not find "color_icons".
            _lookupTable = new Dictionary<string, StyleBinding>(StringComparer.Ordinal);
            foreach (var style in _styles)
            {
                // TryAdd keeps the binding already stored, so the first of two equal names wins;
                // assigning through the indexer would let the last one win.
                _lookupTable.TryAdd(style.Name, style);
            }
        }

        return _lookupTable.GetValueOrDefault(name);
    }

    /// <summary>The colour of a colour style, or <paramref name="fallback"/>.</summary>
    public Color GetColor(string name, Color fallback) => GetStyle(name) is { Type: StyleType.Color } s ? s.Color : fallback;

    /// <summary>The font of a font style, or null.</summary>
    public FontBinding? GetFont(string name) => GetStyle(name) is { Type: StyleType.Font, Font: { } f } ? f : null;

    /// <summary>The sprite of a sprite style, or null when none is assigned.</summary>
    public Sprite? GetSprite(string name) => GetStyle(name) is { Type: StyleType.Sprite } s ? s.Sprite : null;

    /// <summary>Replaces the first style of the binding's name, or adds it at the end.</summary>
    public void Set(StyleBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        var i = _styles.FindIndex(s => string.Equals(s.Name, binding.Name, StringComparison.Ordinal));
        if (i >= 0)
        {
            // Keeps the style's place in the order but swaps the whole binding, type included: a
            // font set under a colour's name makes GetColor return its fallback.
            _styles[i] = binding;
        }
        else
        {
            _styles.Add(binding);
        }

        _lookupTable = null;
    }

    /// <summary>A copy of this sheet in which every style of <paramref name="overrides"/> replaces the one of its name.</summary>
    public StyleSheetAsset WithOverrides(StyleSheetAsset? overrides)
    {
        // Working on a copy leaves this sheet unchanged. Styles a, b with overrides b, c give a,
        // the new b, c.
        var copy = new StyleSheetAsset(_styles);
        if (overrides is not null)
        {
            foreach (var style in overrides._styles)
            {
                copy.Set(style);
            }
        }

        return copy;
    }

    /// <summary>
    /// Reads a JSON sheet: <c>{"styles": [{"name": "color_accent1", "color": "#ff8800"}, …]}</c>. Each
    /// style names one of "color" (any colour text), "size" or "position" ([x, y] or "x, y"), "font"
    /// ({"font": file, "size": n, "style": "Bold"}), "texture" or "sprite" (a PNG or JPEG file); a
    /// "type" may say which. Files are paths inside <paramref name="root"/> (none are read without
    /// one). Styles that cannot be read are left out and described in <paramref name="problems"/>.
    /// </summary>
    public static StyleSheetAsset ReadJson(string? json, string? root, out List<string> problems)
    {
        problems = [];
        var sheet = new StyleSheetAsset();
        JsonDocument document;
        try
        {
            // Nesting deeper than 16 levels throws a JsonException, so it ends in the catch below
            // like a syntax error, with an empty sheet as the result.
            document = JsonDocument.Parse(json ?? string.Empty, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add("not JSON: " + e.Message);
            return sheet;
        }

        // The elements read from the document's memory and are unusable once it is disposed, so
        // ReadStyle must copy whatever a binding keeps.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("styles", out var list)
                || list.ValueKind != JsonValueKind.Array)
            {
                problems.Add("no \"styles\" array");
                return sheet;
            }

            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                if (ReadStyle(entry, root, out var binding, out var problem))
                {
                    // Because Set replaces, the later of two entries with the same name wins here,
                    // at the earlier one's place; in a list given to the constructor the first
                    // counts.
                    sheet.Set(binding!);
                }
                else
                {
                    problems.Add($"styles[{index}]: {problem}");
                }

                // Advances for refused entries too, so a problem gives the entry's place in the
                // file: styles[2] is the third entry.
                index++;
            }
        }

        return sheet;
    }

    /// <summary>
    /// The built-in sheet with the overrides of <see cref="ApplicationSheetFile"/> in
    /// <paramref name="dataFolder"/> (an application's built-in data folder), when it has one.
    /// </summary>
    public static StyleSheetAsset ForApplication(string? dataFolder)
    {
        var sheet = CreateDefault();
        if (string.IsNullOrEmpty(dataFolder))
        {
            return sheet;
        }

        var path = Path.Combine(dataFolder, ApplicationSheetFile);
        // Load can still return null for a file that exists but cannot be read; WithOverrides
        // takes null as no overrides, which leaves the built-in styles.
        return File.Exists(path) ? sheet.WithOverrides(Load(path)) : sheet;
    }

    /// <summary>Reads a JSON sheet file (files it names are inside its folder); null, logged, when it cannot be read at all.</summary>
    public static StyleSheetAsset? Load(string path)
    {
        string json;
        try
        {
            // Only a failed read gives null. Text that is not JSON yields an empty sheet, with the
            // reason logged below as a warning.
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[StyleController] Cannot read style sheet " + path + ": " + e.Message);
            return null;
        }

        // The full path comes first because a bare "styles.json" has an empty directory name,
        // which would not name the folder its pictures and fonts are looked up in.
        var sheet = ReadJson(json, Path.GetDirectoryName(Path.GetFullPath(path)), out var problems);
        foreach (var problem in problems)
        {
            Log.Warning("[StyleController] " + path + ": " + problem);
        }

        return sheet;
    }

    /// <summary>
    /// Checks the name, settles the type from "type" or from the members present, finds the value
    /// and reads it as that type requires. On true the binding is set, which ReadJson relies on; on
    /// false it is null and problem holds the reason.
    /// </summary>
    private static bool ReadStyle(JsonElement entry, string? root, out StyleBinding? binding, out string problem)
    {
        binding = null;
        problem = string.Empty;
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameElement.GetString()))
        {
            problem = "a style needs a \"name\"";
            return false;
        }

        var name = nameElement.GetString()!;
        StyleType type;
        if (entry.TryGetProperty("type", out var typeElement))
        {
            // TryParse also accepts numbers written as text, even ones that match no member, so
            // IsDefined is needed to refuse a type such as "999".
            if (typeElement.ValueKind != JsonValueKind.String || !Enum.TryParse(typeElement.GetString(), ignoreCase: true, out type) || !Enum.IsDefined(type))
            {
                problem = $"\"{name}\": unknown type {typeElement}";
                return false;
            }
        }
        else if (!InferType(entry, out type))
        {
            problem = $"\"{name}\": no color, size, position, font, texture or sprite";
            return false;
        }

        // The type's lower-case name is the member to read, so type "sprite" with only a "texture"
        // member is refused. The "value" fallback serves entries with an explicit type, such as
        // type "color" with value "#ff8800"; an inferred type was found by its own member.
        var member = type.ToString().ToLowerInvariant();
        if (!entry.TryGetProperty(member, out var value) && !entry.TryGetProperty("value", out value))
        {
            problem = $"\"{name}\": no \"{member}\"";
            return false;
        }

        switch (type)
        {
            case StyleType.Color:
                var color = Color.White;
                if (value.ValueKind != JsonValueKind.String || !value.GetString().TryParseColor(ref color))
                {
                    problem = $"\"{name}\": unreadable colour {value}";
                    return false;
                }

                binding = new StyleBinding(name, type) { Color = color };
                return true;
            case StyleType.Size:
            case StyleType.Position:
                if (!ReadVector(value, out var v))
                {
                    problem = $"\"{name}\": unreadable {member} {value}";
                    return false;
                }

                binding = type == StyleType.Size ? new StyleBinding(name, type) { Size = v } : new StyleBinding(name, type) { Position = v };
                return true;
            case StyleType.Font:
                return ReadFont(name, value, root, out binding, out problem);
            default:
                if (value.ValueKind != JsonValueKind.String || !ReadPicture(value.GetString(), root, out var picture, out problem))
                {
                    // For a value that is not a string ReadPicture has not run and problem is
                    // still empty, so the general message is used.
                    problem = $"\"{name}\": " + (problem.Length > 0 ? problem : "a picture is given as a file name");
                    return false;
                }

                binding = type == StyleType.Texture
                    ? new StyleBinding(name, type) { Texture = picture }
                    : new StyleBinding(name, type) { Sprite = Sprite.Create(picture!) };
                return true;
        }
    }

    /// <summary>
    /// Tries the types in ascending order of their enum values and takes the first whose lower-case
    /// name is a member of the entry; further such members are ignored.
    /// </summary>
    private static bool InferType(JsonElement entry, out StyleType type)
    {
        foreach (var candidate in Enum.GetValues<StyleType>())
        {
            if (entry.TryGetProperty(candidate.ToString().ToLowerInvariant(), out _))
            {
                type = candidate;
                return true;
            }
        }

        type = default;
        return false;
    }

    private static bool ReadVector(JsonElement value, out Vector2 vector)
    {
        vector = Vector2.Zero;
        if (value.ValueKind == JsonValueKind.Array)
        {
            var items = value.EnumerateArray().ToList();
            // The kinds are checked first because GetSingle throws on an element that is not a
            // number.
            if (items.Count == 2 && items.TrueForAll(static i => i.ValueKind == JsonValueKind.Number))
            {
                vector = new Vector2(items[0].GetSingle(), items[1].GetSingle());
                // A number too large for a float, such as 1e60, is read as infinity and refused
                // here.
                return float.IsFinite(vector.X) && float.IsFinite(vector.Y);
            }

            return false;
        }

        return value.ValueKind == JsonValueKind.String && value.GetString().TryParseVector2(ref vector) && value.GetString().ParseJson().Count == 2;
    }

    private static bool ReadFont(string name, JsonElement value, string? root, out StyleBinding? binding, out string problem)
    {
        binding = null;
        problem = string.Empty;
        if (value.ValueKind != JsonValueKind.Object)
        {
            problem = $"\"{name}\": a font is an object";
            return false;
        }

        // Stays 0 when no size is given; the range from 1 to Text.MaxFontSize is checked only for
        // a size that is present.
        var size = 0;
        if (value.TryGetProperty("size", out var sizeElement) && (!sizeElement.TryGetInt32(out size) || size is < 1 or > Text.MaxFontSize))
        {
            problem = $"\"{name}\": unusable font size {sizeElement}";
            return false;
        }

        var style = FontStyle.Normal;
        if (value.TryGetProperty("style", out var styleElement)
            && (styleElement.ValueKind != JsonValueKind.String || !Enum.TryParse(styleElement.GetString(), ignoreCase: true, out style) || !Enum.IsDefined(style)))
        {
            problem = $"\"{name}\": unknown font style {styleElement}";
            return false;
        }

        string? font = null;
        if (value.TryGetProperty("font", out var fontElement) && fontElement.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(fontElement.GetString()))
        {
            // A font file that is named but not found refuses the whole style; only a style that
            // names none keeps null, the interface's own family.
            if (root is null || !SafePath.TryCombine(root, fontElement.GetString(), out var path) || !File.Exists(path))
            {
                problem = $"\"{name}\": no font file {fontElement.GetString()} in the sheet's folder";
                return false;
            }

            font = path;
        }

        binding = new StyleBinding(name, StyleType.Font) { Font = new FontBinding(font, size, style) };
        return true;
    }

    /// <summary>
    /// Reads and decodes a picture named relative to root. A refused path, an unreadable file and a
    /// content format error each return false with a reason, which ReadStyle prefixes with the
    /// style's name.
    /// </summary>
    private static bool ReadPicture(string? file, string? root, out Texture2D? picture, out string problem)
    {
        picture = null;
        problem = string.Empty;
        if (root is null || !SafePath.TryCombine(root, file, out var path))
        {
            problem = $"no picture {file} in the sheet's folder";
            return false;
        }

        try
        {
            // Existence is not checked beforehand: a missing file throws an IOException, which the
            // catch below turns into a problem.
            picture = PictureDecoder.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Korvane.Platform.ContentFormatException)
        {
            problem = $"picture {file}: {e.Message}";
            return false;
        }
    }
}
