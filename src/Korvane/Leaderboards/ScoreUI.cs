using Korvane.Engine;

namespace Korvane.Leaderboards;

/// <summary>One row of a board: the player's name, the score and the rank; the row's own image is its background.</summary>
public sealed class ScoreUI : Component
{
    public Text? PlayerName { get; set; }

    public Text? Score { get; set; }

    public Text? Rank { get; set; }

    public Image? Background => GetComponent<Image>();

    public void Fill(int? rank, string name, int score, Color background)
    {
        if (Rank is not null)
        {
            Rank.Content = rank?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        }

        if (PlayerName is not null)
        {
            PlayerName.Content = name;
        }

        if (Score is not null)
        {
            Score.Content = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (Background is { } image)
        {
            image.Color = background;
        }
    }
}
