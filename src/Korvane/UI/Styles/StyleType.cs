namespace Korvane.UI;

/// <summary>What a <see cref="StyleBinding"/> sets.</summary>
public enum StyleType
{
    Color = 0,
    Texture = 1,
    Sprite = 2,
    Size = 3,
    Position = 4,
    Font = 5,
}
