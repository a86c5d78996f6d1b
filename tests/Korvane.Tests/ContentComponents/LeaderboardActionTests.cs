/*
 * Runs JSON-defined state machines against a leaderboard in a ticking World and checks the state
 * they reach, the board's events and its saved scores. The constructor prepares the world, its
 * services and a Game object with a Player child. Tests that need a board call Board(), which puts
 * it on Game, while Machine() places the machine on Player, so the actions have to find a board
 * that is not on their own object. Progress comes from ticking until a condition holds, or from
 * events sent by hand.
 */
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Leaderboards;
using Korvane.Platform.Machines;
using Korvane.Services;
using Korvane.Tests.Content;

namespace Korvane.Tests.ContentComponents;

/// <summary>
/// The content's board reached from its machines: a "Leaderboard" on the game's object, and the
/// machine on a child saving a score, showing the board (going on once it is shown) and hiding it.
/// No service is configured, so the board shows the scores saved on this device.
/// </summary>
public sealed class LeaderboardActionTests : IDisposable
{
    /// <summary>
    /// Both folders given to the Application lie under this one, and each test has its own, so the
    /// tests do not share them.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly World _world;
    private readonly SceneObject _game;
    private readonly SceneObject _player;

    public LeaderboardActionTests()
    {
        var folders = new Folders(_folder.File("data"), _folder.File("builtin"));
        _world = new World(new WorldOptions { Application = new Application(AppIdentity.Default, folders, new Preferences()) });
        // The services are set before Board() adds the component, and the fixed identity keeps the
        // test independent of the computer it runs on.
        _world.Services.Set(new DeviceInfo { UniqueIdentifier = "device01", DeviceName = "Bench PC" });
        _world.Services.Set(new ServiceSettings());
        _game = new SceneObject("Game", _world);
        _player = new SceneObject("Player", _world);
        // This parent link is what makes the path "Game/Player" in Machine() resolve.
        _player.Transform.SetParent(_game.Transform, keepWorld: false);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Board is read only after Build has run, because the property can be null.
    /// </summary>
    private Leaderboard Board()
    {
        var content = _game.AddComponent<ContentLeaderboard>();
        content.Build("BEST SCORES", 20);
        return content.Board!;
    }

    /// <summary>
    /// The argument must be a whole JSON array of states; it replaces {{states}}, while single
    /// braces stay literal. The machine begins in the first state listed, and the index takes the
    /// only machine defined.
    /// </summary>
    private StateMachine Machine(string states) =>
        TestMachines.Add(_game, $$"""[{"name": "M", "object": "Game/Player", "variables": [{"name": "points", "type": "int", "value": 42}], "states": {{states}}}]""")[0];

    [Fact]
    public void AGameSavesItsScoreShowsTheBoardAndHidesIt()
    {
        var board = Board();
        var shown = 0;
        var hidden = 0;
        // The listeners are attached before the machine exists, so the counts cover the whole run
        // and a repeated show or hide would fail the test.
        board.ShowEvent.AddListener(_ => shown++);
        board.HideEvent.AddListener(_ => hidden++);
        // Show has no FINISHED transition and can be left only through "shown", so reaching Done
        // proves that the event arrived. The score comes from the variable points, hence the 42
        // expected below.
        var machine = Machine("""
            [{"name": "Save", "actions": [{"action": "SaveNewScore", "userName": "Ada", "score": {"var": "points"}}], "transitions": {"FINISHED": "Show"}},
             {"name": "Show", "actions": [{"action": "ShowLeaderboard", "leaderboardId": 3, "shownEvent": "shown"}], "transitions": {"shown": "Hide"}},
             {"name": "Hide", "actions": [{"action": "HideLeaderboard"}], "transitions": {"FINISHED": "Done"}},
             {"name": "Done"}]
            """);

        _world.TickUntil(() => machine.ActiveStateName == "Done", "the machine to save, show and hide the board");

        Assert.Equal(1, shown);
        Assert.Equal(1, hidden);
        Assert.Contains(new ScoreData("Ada", 42), board.SavedData.ScoreDataList);
        Assert.Equal("Ada", board.LocalEntryScore!.PlayerName!.Content);
        Assert.False(board.IsShowRequested);
    }

    /// <summary>
    /// Board() is deliberately not called. The only way out of Show is FINISHED, so the action must
    /// finish by itself when it finds no board, or the wait below would not be met.
    /// </summary>
    [Fact]
    public void WithoutABoardTheActionLogsAndTheMachineGoesOn()
    {
        using var log = new LogCapture();
        var machine = Machine("""
            [{"name": "Show", "actions": [{"action": "ShowLeaderboard", "leaderboardId": 1, "shownEvent": "shown"}], "transitions": {"FINISHED": "Done"}},
             {"name": "Done"}]
            """);

        _world.TickUntil(() => machine.ActiveStateName == "Done", "the machine to go on");

        // Only the start and end of the line are compared, which leaves the text between them free
        // to change.
        Assert.Contains(log.Lines, l => l.StartsWith("[ShowLeaderboard]", StringComparison.Ordinal) && l.EndsWith("there is no leaderboard in the content", StringComparison.Ordinal));
    }

    [Fact]
    public void ABoardLeftBeforeItIsShownSendsNothingLater()
    {
        var board = Board();
        var shown = 0;
        board.ShowEvent.AddListener(_ => shown++);
        // Both Show and Away lead to Wrong on "shown", so a late event would be visible as a
        // change of state.
        var machine = Machine("""
            [{"name": "Wait", "transitions": {"go": "Show"}},
             {"name": "Show", "actions": [{"action": "ShowLeaderboard", "leaderboardId": 1, "shownEvent": "shown"}], "transitions": {"leave": "Away", "shown": "Wrong"}},
             {"name": "Away", "transitions": {"shown": "Wrong"}}, {"name": "Wrong"}]
            """);
        _world.TickUntil(() => machine.ActiveStateName == "Wait", "the machine to start");

        // A save under way holds the show back until it is written; the state that asked leaves meanwhile.
        board.SaveNewScore("Ada", 5);
        // No tick runs between the two events, so the machine enters and leaves Show within the
        // same frame. SendEvent acts at once, as the next assertion relies on.
        machine.SendEvent("go");
        machine.SendEvent("leave");
        Assert.Equal("Away", machine.ActiveStateName);

        // The board is still shown although the state that asked for it has gone; the extra frame
        // then gives a stray event time to be handled.
        _world.TickUntil(() => shown > 0, "the board to be shown once saved");
        _world.Tick(Ticking.FrameTime);
        Assert.Equal("Away", machine.ActiveStateName);
    }

    [Fact]
    public void PackagesKnowTheBoardAndItsActions()
    {
        Assert.True(ContentRegistries.Components().IsKnown("Leaderboard"));
        // The first set is the required part, so other registered actions do not matter.
        Assert.Superset(new HashSet<string> { "SaveNewScore", "ShowLeaderboard", "HideLeaderboard" }, ContentRegistries.Actions().ActionNames.ToHashSet());
    }
}
