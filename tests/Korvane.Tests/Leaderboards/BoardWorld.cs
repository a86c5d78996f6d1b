/*
 * Sets up a leaderboard that can be tested without a network or a real device. The constructor
 * puts the fixed services into the world, lets the panel build the board, and hooks its events to
 * a counter and a list. Tests register answers on the transport, keyed by the URLs given here,
 * then save and show. Saving and showing finish over later ticks, so the helpers tick the world
 * until the board reports the result.
 */
using System.Text;
using System.Text.Json;
using Korvane.Engine;
using Korvane.Leaderboards;
using Korvane.Services;

namespace Korvane.Tests.Leaderboards;

/// <summary>A world with a board built by the panel, a fixed device, and a service answered from a table.</summary>
public sealed class BoardWorld : IDisposable
{
    public const string Url = "http://127.0.0.1:9/";
    public const string Key = "0123456789abcdef";
    public const string DeviceId = "devicehex01";

    /// <summary>
    /// Field and property initialisers run before the constructor body, so the folder and the
    /// transport exist when the constructor uses them.
    /// </summary>
    private readonly TempFolder _folder = new();

    public BoardWorld(string deviceName = "Bench PC", bool withService = true)
    {
        var folders = new Folders(_folder.File("data"), _folder.File("builtin"));
        World = new World(new WorldOptions { Application = new Application(AppIdentity.Default, folders, new Preferences()) });
        World.Services.Set(new DeviceInfo { UniqueIdentifier = DeviceId, DeviceName = deviceName });
        World.Services.Set(new ServiceSettings { LeaderboardUrl = withService ? Url : string.Empty, LeaderboardKey = Key, Transport = Transport });
        var canvas = new SceneObject("Canvas", World).AddComponent<Canvas>();
        Board = LeaderboardPanel.Create(canvas.Transform);
        // Counts just the events raised with true, so a rise in Shown means that the board came
        // up.
        Board.ShowEvent.AddListener(shown => Shown += shown ? 1 : 0);
        Board.OnServerResponded.AddListener(Responses.Add);
        World.Tick(Ticking.FrameTime);
    }

    public World World { get; }

    public FakeWebTransport Transport { get; } = new();

    public Leaderboard Board { get; }

    public int Shown { get; private set; }

    public List<string> Responses { get; } = [];

    public string SavePath => _folder.File("data/" + LeaderboardSavedData.FileName);

    /// <summary>
    /// Has to match the board's request character for character, item count and parameter order
    /// included, as the answers are looked up by URL.
    /// </summary>
    public static string TopUrl(int board) => $"http://127.0.0.1:9/api/LeaderBoard?itemCount=10&idLeaderboard={board}";

    public static string PutUrl => "http://127.0.0.1:9/api/LeaderBoard";

    public static FakeResponse Json(object body, int status = 200) =>
        new() { StatusCode = status, Body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body)) };

    public static FakeResponse Items(params (string Name, int Score)[] items) =>
        Json(new GetRequestMultiple
        {
            ResponseType = "success",
            Data = new GetDataMultiple { Items = items.Select((i, n) => new DataItem { LeaderBoardItemId = n + 1, UserName = i.Name, Score = i.Score }).ToList() },
        });

    /// <summary>Saves, waits for the save, shows, and waits for the board.</summary>
    public void SaveAndShow(string name, int score, int board = 1)
    {
        Board.SaveNewScore(name, score);
        // Showing while a save is still running takes another path, which logs an error, so wait
        // for the save first.
        World.TickUntil(() => !Board.IsSaving, "the save");
        Show(board);
    }

    public void Show(int board = 1)
    {
        // Taken before the call, so a board that was shown earlier does not end the wait at once.
        var before = Shown;
        Board.ShowLeaderboard(board);
        World.TickUntil(() => Shown > before, "the board to show");
    }

    /// <summary>The visible rows as rank, name, score and whether they are highlighted.</summary>
    public List<(string Rank, string Name, string Score, bool Own)> VisibleRows() =>
        Board.Rows.Where(r => r.SceneObject.ActiveSelf)
            .Select(r => (r.Rank!.Content, r.PlayerName!.Content, r.Score!.Content, r.Background!.Color == Board.PlayerScoreColor))
            .ToList();

    public void Dispose() => _folder.Dispose();
}
