/*
 * Moves a highlight between items: each newly selected item takes the selected look after the one
 * remembered from the previous call returns to the default look.
 */
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Marks the selected item of a row (a tab, a filter) by the style and colour of its first text.</summary>
public sealed class SwitchFontStyle : Component
{
    public FontStyle SelectedStyle { get; set; } = FontStyle.Bold;

    public Color SelectedColor { get; set; } = new(0.75f, 0f, 0f, 1f);

    public FontStyle DefaultStyle { get; set; } = FontStyle.Normal;

    public Color DefaultColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public SceneObject? Selected { get; private set; }

    public void OnSelected(SceneObject? item)
    {
        // Selecting the current item again does nothing, so styles changed since then wait for
        // another selection.
        if (ReferenceEquals(item, Selected))
        {
            return;
        }

        Restyle(Selected, DefaultStyle, DefaultColor);
        Restyle(item, SelectedStyle, SelectedColor);
        Selected = item;
    }

    private static void Restyle(SceneObject? item, FontStyle style, Color color)
    {
        // Null covers the first selection and clearing by OnSelected(null); inactive texts count,
        // so hidden items are restyled too.
        if (SceneObject.IsNullOrDestroyed(item) || item!.GetComponentInChildren<Text>(includeInactive: true) is not { } text)
        {
            return;
        }

        text.FontStyle = style;
        text.Color = color;
    }
}
