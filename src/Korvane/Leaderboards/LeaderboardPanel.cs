/*
 * Builds the whole board in code and returns its hidden Leaderboard component. Create works out
 * the card's height, stacks the pieces down the centre line with Place, makes the rows through
 * CreateRow and Cell, and then hands the pieces to the component. Vertical positions grow
 * downwards: an anchor or pivot y of 0 is the top edge. The score rows are children of the Scores
 * rect, while the player's own row sits beside it under the root.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Leaderboards;

/// <summary>
/// A board built from the interface's pieces: a rounded card with its title and a close button,
/// ten score rows, the player's own row below them and a loading line, with the
/// <see cref="Leaderboard"/> on the always-active root that holds them. It starts hidden.
/// </summary>
public static class LeaderboardPanel
{
    public const float CardWidth = 760f;
    public const float RowHeight = 76f;

    private const float RowGap = 8f;
    private const float TitleHeight = 120f;

    /// <summary>Row backgrounds: a faint band for others' entries, the accent for the player's own.</summary>
    public static Color OthersRowColor => new(1f, 1f, 1f, 0.08f);

    public static Color OwnRowColor => DefaultControls.AccentColor with { A = 0.85f };

    /// <summary>Builds the board under <paramref name="parent"/> (a canvas's safe area, say), hidden until shown.</summary>
    public static Leaderboard Create(Transform parent, string title = "LEADERBOARD", int rows = Leaderboard.TopCount)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UIFactory.CreateStretched(parent, "Leaderboard");
        // With 10 rows this is 120 + 10 × 84 + 8 + 76 + 48 = 1092. The 48 is the space left under
        // the player's own row, so a change to the stacking below has to be made here too.
        var height = TitleHeight + (rows * (RowHeight + RowGap)) + RowGap + RowHeight + 48f;

        var background = UIFactory.CreateShape(root.Transform, "Background", "color_primary", new Vector2(CardWidth, height), radius: 28f, alpha: 0.94f);

        var top = DefaultControls.CreateRect("Title", root.Transform, new Vector2(CardWidth, TitleHeight));
        Place(top, -height / 2f);
        // The heading is 560 wide and centred, so 100 stays free on each side; the close button
        // takes 88 of that on the right, 64 for itself and 24 for its inset.
        var heading = UIFactory.CreateLabel(top.Transform, title, "font_large", size: new Vector2(CardWidth - 200f, TitleHeight));
        heading.RectTransform.AnchoredPosition = Vector2.Zero;
        var close = UIFactory.CreateIconButton(top.Transform, "sprite_icon_close", size: 64f);
        var closeRect = RectOf(close);
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1f, 0.5f);
        closeRect.Pivot = new Vector2(1f, 0.5f);
        closeRect.AnchoredPosition = new Vector2(-24f, 0f);

        var scores = DefaultControls.CreateRect("Scores", root.Transform, new Vector2(CardWidth - 48f, rows * (RowHeight + RowGap)));
        Place(scores, (-height / 2f) + TitleHeight);
        for (var i = 0; i < rows; i++)
        {
            var row = CreateRow(scores.Transform, "Row " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var rect = RectOf(row);
            // Anchored to the top edge of Scores, so row i starts i × 84 below it: the third row
            // is at 168.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
            rect.Pivot = new Vector2(0.5f, 0f);
            rect.AnchoredPosition = new Vector2(0f, i * (RowHeight + RowGap));
        }

        var own = CreateRow(root.Transform, "Own Score");
        // With 10 rows this is -546 + 120 + 840 + 8 = 422; the row ends at 498, 48 above the
        // card's lower edge at 546.
        Place(RectOf(own), (-height / 2f) + TitleHeight + (rows * (RowHeight + RowGap)) + RowGap);

        var loading = UIFactory.CreateLabel(root.Transform, "LOADING…", "font_medium", size: new Vector2(CardWidth - 48f, 80f));
        loading.SceneObject.Name = "Loading";

        var board = root.SceneObject.AddComponent<Leaderboard>();
        board.BackgroundGO = background.SceneObject;
        board.TitleGO = top.SceneObject;
        board.ScoresGO = scores.SceneObject;
        board.LoadingGO = loading.SceneObject;
        board.LocalEntryScore = own;
        board.DefaultColor = OthersRowColor;
        board.PlayerScoreColor = OwnRowColor;
        close.OnClick.AddListener(board.HideLeaderboard);
        // CreateRow painted this row like the others. Background finds the Image it added to the
        // same object, so it is not null here.
        own.Background!.Color = OwnRowColor;
        board.SetActiveState(false);
        return board;
    }

    private static ScoreUI CreateRow(Transform parent, string name)
    {
        var rect = DefaultControls.CreateRect(name, parent, new Vector2(CardWidth - 48f, RowHeight));
        var o = rect.SceneObject;
        var image = o.AddComponent<Image>();
        image.Color = OthersRowColor;
        image.RaycastTarget = false;
        o.AddComponent<RoundedImage>().Radius = 16f;
        var row = o.AddComponent<ScoreUI>();
        row.Rank = Cell(rect.Transform, "Rank", 24f, 80f, TextAnchor.MiddleLeft);
        // In a row 712 wide the name runs from 110 to 512 and the score from 512 to 688, which
        // leaves 24 on the right to match the rank's inset on the left.
        row.PlayerName = Cell(rect.Transform, "Name", 110f, CardWidth - 48f - 110f - 200f, TextAnchor.MiddleLeft);
        row.Score = Cell(rect.Transform, "Score", CardWidth - 48f - 200f, 176f, TextAnchor.MiddleRight);
        return row;
    }

    private static Text Cell(Transform row, string name, float x, float width, TextAnchor alignment)
    {
        var text = UIFactory.CreateLabel(row, string.Empty, "font_medium", alignment: alignment, size: new Vector2(width, RowHeight));
        text.SceneObject.Name = name;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var rect = text.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, 0f);
        return text;
    }

    /// <summary>At the centre line, <paramref name="y"/> units from the root's centre (its top edge there).</summary>
    private static void Place(RectTransform rect, float y)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, y);
    }

    /// <summary>
    /// The component's object must have a RectTransform: the "!" checks nothing at run time, so a
    /// missing one fails only where the caller uses the result.
    /// </summary>
    private static RectTransform RectOf(Component component) => component.SceneObject.GetComponent<RectTransform>()!;
}
