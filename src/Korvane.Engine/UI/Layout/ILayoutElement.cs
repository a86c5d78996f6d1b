namespace Korvane.Engine;

/// <summary>
/// A component that tells layout how large its element would like to be. Sizes are canvas units;
/// a negative value means "no opinion". When several components of one object have an opinion, the
/// highest <see cref="LayoutPriority"/> wins, and among equals the largest value.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    /// <summary>Share of the space left over that the element takes, relative to its siblings.</summary>
    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }

    /// <summary>Called bottom-up before widths are read: children's widths are known.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called bottom-up after every width has been set, before heights are read.</summary>
    void CalculateLayoutInputVertical();
}
