using Korvane.Engine;
using Korvane.Leaderboards;
using Korvane.UI;

namespace Korvane.ContentComponents;

/// <summary>
/// "Leaderboard" in a package: a board of best scores on a screen canvas of its own, below the
/// content's object so that it goes when the content is unloaded. Its entry points are the
/// board's, as messages and as the leaderboard actions of the content's machines.
/// </summary>
public sealed class ContentLeaderboard : Component
{
    /// <summary>The board, built when the component is set up.</summary>
    public Leaderboard? Board { get; private set; }

    /// <summary>Builds the board under a canvas child of this object, hidden until shown.</summary>
    public void Build(string title, int sortOrder)
    {
        if (Board is not null)
        {
            return;
        }

        var canvasObject = new SceneObject("LeaderboardCanvas", World);
        canvasObject.Transform.SetParent(Transform, keepWorld: false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvasObject.AddComponent<CustomCanvasScaler>();
        var safe = UIFactory.CreateStretched(canvasObject.Transform, "Safe Area");
        safe.SceneObject.AddComponent<SafeAreaRect>();
        Board = LeaderboardPanel.Create(safe.Transform, title);
    }

    [Message]
    public void SaveNewScore(string? arguments) => Board?.SaveNewScore(arguments);

    [Message]
    public void ShowLeaderboard(string? leaderboardId) => Board?.ShowLeaderboard(leaderboardId);

    [Message]
    public void HideLeaderboard() => Board?.HideLeaderboard();
}
