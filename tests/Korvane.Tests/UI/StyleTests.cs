/*
 * Covers the style sheet from its built-in contents to the elements it colours. A StyleSheetAsset
 * maps names to bindings, WithOverrides lays a partial sheet over a full one, and ReadJson or
 * ForApplication builds a sheet from an application's own text. A StyleableElement holds style
 * names and applies them to the graphics on its object, either directly or when a StyleController
 * hands out a new sheet. The tests follow one rule throughout: what a style lacks or can't supply
 * leaves the existing look alone.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Loading;
using Korvane.UI;

namespace Korvane.Tests.UI;

public class StyleTests
{
    [Fact]
    public void The_built_in_sheet_holds_its_69_styles_in_order()
    {
        var sheet = StyleSheetAsset.CreateDefault();
        var names = sheet.GetStyleNames();
        Assert.Equal(69, names.Count);
        // Spot checks of the order by index. Inserting a style before one of these moves the later
        // ones, so it needs both the indices and the total changed.
        Assert.Equal(("color_white", "texture_background", "sprite_startupLogo", "font_large", "font_small"), (names[0], names[25], names[27], names[66], names[68]));
        // Color.Clear is the fallback for a missing name, so getting it back would show that the
        // style is gone.
        Assert.Equal(Color.FromBytes(0, 126, 200), sheet.GetColor("color_accent1", Color.Clear));
        Assert.Equal(Color.FromBytes(255, 0, 0), sheet.GetColor("color_text_birthdate_glass", Color.Clear));
        Assert.Equal(new FontBinding(null, 32, FontStyle.Normal), sheet.GetFont("font_medium"));
        Assert.Null(sheet.GetStyle("color_nothing"));
    }

    [Fact]
    public void An_element_takes_its_styles_in_order_keeping_its_own_transparency()
    {
        var ui = new UiWorld();
        var image = ui.Rect("panel", 10f, 10f).SceneObject.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        var element = image.SceneObject.AddComponent<StyleableElement>();
        // The unknown name is skipped without stopping the next one. The accent colour replaces
        // red, green and blue, while the image keeps its own alpha of 0.5.
        element.Use("color_nothing", "color_accent1");
        Assert.Equal(Color.FromBytes(0, 126, 200) with { A = 0.5f }, image.Color);

        var text = ui.Rect("label", 10f, 10f).SceneObject.AddComponent<Text>();
        text.Font = "keep.ttf";
        // The large font style names no font file, so "keep.ttf" stays while size and style are
        // taken over.
        text.SceneObject.AddComponent<StyleableElement>().Use("font_large", "color_text_primary");
        Assert.Equal(("keep.ttf", 48, FontStyle.Normal, Color.Black), (text.Font, text.FontSize, text.FontStyle, text.Color));
    }

    [Fact]
    public void An_unassigned_sprite_keeps_the_elements_own_and_sizes_and_positions_apply()
    {
        var ui = new UiWorld();
        var own = Sprite.Create(new Texture2D(4, 4, "own"));
        var image = ui.Rect("icon", 10f, 10f).SceneObject.AddComponent<Image>();
        image.Sprite = own;
        var sheet = StyleSheetAsset.CreateDefault();
        sheet.Set(new StyleBinding("size_icon", StyleType.Size) { Size = new Vector2(64f, 32f) });
        sheet.Set(new StyleBinding("position_icon", StyleType.Position) { Position = new Vector2(5f, 7f) });
        var element = image.SceneObject.AddComponent<StyleableElement>();
        // In the default sheet the first style has no sprite assigned, so applying it must not
        // clear the image's own. The names are added straight to the list here, so nothing is
        // applied until ApplyStyles is called with the sheet.
        element.StyleNames.AddRange(["sprite_icon_menu", "size_icon", "position_icon"]);
        element.ApplyStyles(sheet);
        Assert.Same(own, image.Sprite);
        Assert.Equal((new Vector2(64f, 32f), new Vector2(5f, 7f)), (image.RectTransform.Rect.Size, image.RectTransform.AnchoredPosition));
    }

    [Fact]
    public void The_controller_restyles_every_active_element_with_a_new_sheet()
    {
        var ui = new UiWorld();
        var shown = ui.Rect("shown", 10f, 10f).SceneObject.AddComponent<Image>();
        shown.SceneObject.AddComponent<StyleableElement>().StyleNames.Add("color_primary");
        var hidden = ui.Rect("hidden", 10f, 10f).SceneObject.AddComponent<Image>();
        hidden.SceneObject.AddComponent<StyleableElement>().StyleNames.Add("color_primary");
        // Switched off before the new sheet arrives, so the controller passes it over and its
        // image stays white.
        hidden.SceneObject.SetActive(false);
        ui.Tick();

        var controller = StyleController.Shared(ui.World);
        Assert.Equal(StyleController.ObjectName, controller.SceneObject.Name);
        // The one-entry sheet replaces an existing name, which is why the merged sheet still
        // counts 69.
        var brand = StyleSheetAsset.CreateDefault().WithOverrides(new StyleSheetAsset([StyleBinding.OfColor("color_primary", new Color(1f, 0.5f, 0f))]));
        controller.ApplyStyles(brand);
        Assert.Equal(new Color(1f, 0.5f, 0f), shown.Color);
        Assert.Equal(Color.White, hidden.Color);
        Assert.Same(brand, controller.GetStyles());
        Assert.Equal(69, brand.Styles.Count);
    }

    [Fact]
    public void An_applications_sheet_overrides_styles_by_name_and_skips_what_it_cannot_read()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(Path.Combine(folder.Path, "logo.png"), TestMedia.Png(4, 2));
        // Five entries are usable and five are not: an unreadable colour, a path leading out of
        // the folder, an oversized font, one without a name and one without a value. The kind of
        // style follows from the key, such as color or size, or from an explicit type with a
        // value.
        const string Json = """
            {
              "styles": [
                { "name": "color_accent1", "color": "#ff8800" },
                { "name": "font_large", "font": { "size": 56, "style": "Bold" } },
                { "name": "sprite_startupLogo", "sprite": "logo.png" },
                { "name": "size_button", "size": [200, 56] },
                { "name": "position_logo", "type": "Position", "value": "0, -40" },
                { "name": "color_bad", "color": "not a colour" },
                { "name": "sprite_escape", "sprite": "../../etc/passwd" },
                { "name": "font_huge", "font": { "size": 100000 } },
                { "color": "#fff" },
                { "name": "mystery" }
              ]
            }
            """;
        var overrides = StyleSheetAsset.ReadJson(Json, folder.Path, out var problems);
        Assert.Equal(["color_accent1", "font_large", "sprite_startupLogo", "size_button", "position_logo"], overrides.GetStyleNames());
        Assert.Equal(5, problems.Count);
        // The index counts from zero in the JSON array, so 5 is the bad colour. Problems name
        // positions in the text, not in the resulting sheet.
        Assert.Contains(problems, p => p.StartsWith("styles[5]", StringComparison.Ordinal));

        var sheet = StyleSheetAsset.CreateDefault().WithOverrides(overrides);
        // #ff8800 is 255, 136, 0. The sprite's 4 by 2 size proves that the file was found relative
        // to the given folder and decoded.
        Assert.Equal(Color.FromBytes(255, 136, 0), sheet.GetColor("color_accent1", Color.Clear));
        Assert.Equal(new FontBinding(null, 56, FontStyle.Bold), sheet.GetFont("font_large"));
        Assert.Equal((4, 2), (sheet.GetSprite("sprite_startupLogo")!.Texture.Width, sheet.GetSprite("sprite_startupLogo")!.Texture.Height));
        Assert.Equal(new Vector2(0f, -40f), sheet.GetStyle("position_logo")!.Position);
        // An override keeps the place of the style it replaces instead of moving to the end.
        Assert.Equal(3, sheet.GetStyleNames().IndexOf("color_accent1"));
    }

    [Fact]
    public void An_application_folder_without_a_sheet_keeps_the_built_in_look_and_one_with_a_sheet_overrides_it()
    {
        using var folder = new TempFolder();
        Assert.Equal(Color.FromBytes(0, 126, 200), StyleSheetAsset.ForApplication(folder.Path).GetColor("color_accent1", Color.Clear));
        // One good entry and one without a value: the good one is applied, the other leaves a
        // warning with its index, and neither changes the number of styles.
        File.WriteAllText(folder.File(StyleSheetAsset.ApplicationSheetFile), """{"styles": [{"name": "color_accent1", "color": "teal"}, {"name": "broken"}]}""");
        using var log = new LogCapture();
        var sheet = StyleSheetAsset.ForApplication(folder.Path);
        Assert.Equal(Color.FromBytes(0, 128, 128), sheet.GetColor("color_accent1", Color.Clear));
        Assert.Equal(69, sheet.Styles.Count);
        Assert.True(log.Has(LogLevel.Warning, "styles[1]"));
    }

    /// <summary>
    /// Empty text, a root that isn't an object, styles that aren't a list, and text cut short. Each
    /// gives an empty sheet and a single problem instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"styles\": 3}")]
    [InlineData("{\"styles\": [")]
    public void A_sheet_that_is_not_one_reads_as_empty(string json)
    {
        var sheet = StyleSheetAsset.ReadJson(json, null, out var problems);
        Assert.Empty(sheet.Styles);
        Assert.Single(problems);
    }
}
