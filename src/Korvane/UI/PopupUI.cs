namespace Korvane.UI;

/// <summary>A pop-up panel: a <see cref="BaseUI"/> with nothing added.</summary>
public class PopupUI : BaseUI
{
}
