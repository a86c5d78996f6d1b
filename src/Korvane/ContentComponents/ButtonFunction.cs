namespace Korvane.ContentComponents;

/// <summary>What a <see cref="SimpleButton"/> does when pressed; the numbers are those content stores.</summary>
public enum ButtonFunction
{
    WebUrl = -1,
    AppMessage = 0,
    Email = 1,
}
