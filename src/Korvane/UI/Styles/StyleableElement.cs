using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// An interface element that takes its look from the style sheet: for each of its
/// <see cref="StyleNames"/> in order, the style of that name, when the sheet has it. A colour keeps
/// the element's own transparency; a texture, sprite or font file that the sheet leaves unassigned
/// keeps the element's own. It applies its controller's sheet when it starts and whenever the
/// controller applies one.
/// </summary>
public sealed class StyleableElement : Component
{
    private StyleController? _controller;

    public List<string> StyleNames { get; } = [];

    /// <summary>Adds names to <see cref="StyleNames"/> and applies the current sheet at once.</summary>
    public StyleableElement Use(params string[] names)
    {
        StyleNames.AddRange(names);
        ApplyStyles();
        return this;
    }

    public void ApplyStyles() => ApplyStyles(Controller().GetStyles());

    public void ApplyStyles(StyleSheetAsset? sheet)
    {
        if (sheet is null)
        {
            return;
        }

        foreach (var name in StyleNames)
        {
            if (sheet.GetStyle(name) is { } binding)
            {
                ApplyStyle(binding);
            }
        }
    }

    public void ApplyStyle(StyleBinding? binding)
    {
        if (binding is null)
        {
            return;
        }

        switch (binding.Type)
        {
            case StyleType.Color:
                if (GetComponent<Graphic>() is { } graphic)
                {
                    graphic.Color = binding.Color with { A = graphic.Color.A };
                }

                break;
            case StyleType.Texture:
                if (binding.Texture is not null && GetComponent<RawImage>() is { } raw)
                {
                    raw.Texture = binding.Texture;
                }

                break;
            case StyleType.Sprite:
                if (binding.Sprite is not null && GetComponent<Image>() is { } image)
                {
                    image.Sprite = binding.Sprite;
                }

                break;
            case StyleType.Size:
                var rect = GetOrAddComponent<RectTransform>();
                rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, binding.Size.X);
                rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, binding.Size.Y);
                break;
            case StyleType.Position:
                GetOrAddComponent<RectTransform>().AnchoredPosition = binding.Position;
                break;
            case StyleType.Font:
                if (binding.Font is { } font && GetComponent<Text>() is { } text)
                {
                    if (!string.IsNullOrEmpty(font.Font))
                    {
                        text.Font = font.Font;
                    }

                    if (font.Size > 0)
                    {
                        text.FontSize = font.Size;
                    }

                    text.FontStyle = font.Style;
                }

                break;
        }
    }

    protected override void Start() => ApplyStyles();

    private StyleController Controller() => _controller is { IsDestroyed: false } c && ReferenceEquals(c.World, World) ? c : _controller = StyleController.Shared(World);
}
