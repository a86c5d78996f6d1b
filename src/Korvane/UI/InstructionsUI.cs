namespace Korvane.UI;

/// <summary>An instruction card: a <see cref="BaseUI"/> that the application's interface shows with the instructions and that hides itself after its show duration.</summary>
public class InstructionsUI : BaseUI
{
}
