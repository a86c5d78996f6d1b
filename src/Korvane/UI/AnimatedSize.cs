namespace Korvane.UI;

/// <summary>Which size a <see cref="PanelController"/> collapses when it hides.</summary>
public enum AnimatedSize
{
    Height = 0,
    Width = 1,
    Both = 2,
    None = 3,
}
