using System.Collections;
using System.Globalization;
using System.Text;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Services;
using Korvane.UI;

namespace Korvane.Leaderboards;

/// <summary>
/// A board of the best scores that content shows: it keeps the player's own scores in
/// <c>save.bin</c>, submits the latest score to the leaderboard service with its digest, fetches
/// the best ten entries of a board and fills the score rows, highlighting the player's own
/// entries. Offline, or when the service refuses or fails the submission, it shows the scores
/// saved on this device instead.
/// </summary>
/// <remarks>
/// Content reaches it by its entry points (<see cref="SaveNewScore(string, int)"/>,
/// <see cref="ShowLeaderboard(int)"/>, <see cref="HideLeaderboard"/>), also as messages with one
/// text. The service's address and key come from <see cref="ServiceSettings"/>.
/// </remarks>
public sealed class Leaderboard : Component
{
    public const int TopCount = 10;
    public const string Success = "success";

    private const string HtmlStart = "<!DOCTYPE html>";

    private LeaderboardServerRequest? _server;
    private IWebTransport _transport = WebTransport.Default;
    private Routine? _flow;
    private string? _acceptedSubmission;
    private int _leaderboardId;

    private GetRequestSingle _getSingleRequest = new();
    private GetRequestMultiple _getMultipleRequest = new();
    private PutResponse _putResponse = new();
    private bool _hasConnection;
    private bool _waitForSaving;
    private bool _showRequested;
    private bool _singleGetSuccess;
    private bool _multipleGetSuccess;
    private bool _putSuccess;

    /// <summary>The player's own row; its texts hold the name and score to submit.</summary>
    public ScoreUI? LocalEntryScore { get; set; }

    public SceneObject? BackgroundGO { get; set; }

    public SceneObject? TitleGO { get; set; }

    /// <summary>The container of the score rows.</summary>
    public SceneObject? ScoresGO { get; set; }

    public SceneObject? LoadingGO { get; set; }

    public Color DefaultColor { get; set; } = Color.White;

    public Color PlayerScoreColor { get; set; } = Color.White;

    /// <summary>Seconds a request to the service may take before it counts as failed.</summary>
    public float RequestTimeout { get; set; } = 20f;

    /// <summary>Raised with true when the board is shown.</summary>
    public BoolEvent ShowEvent { get; } = new();

    /// <summary>Raised with false when the board is hidden.</summary>
    public BoolEvent HideEvent { get; } = new();

    /// <summary>The submission's "responseType": "success", the service's reason for refusing it, or empty when it did not answer.</summary>
    public StringEvent OnServerResponded { get; } = new();

    public LeaderboardSavedData SavedData { get; private set; } = null!;

    public bool HasConnection => _hasConnection;

    public bool IsSaving => _waitForSaving;

    public bool IsShowRequested => _showRequested;

    public GetRequestMultiple LastScores => _getMultipleRequest;

    public GetRequestSingle LastRank => _getSingleRequest;

    public PutResponse LastSubmission => _putResponse;

    /// <summary>The rows of the board, in hierarchy order, inactive ones too (the own row is not one of them).</summary>
    public IReadOnlyList<ScoreUI> Rows =>
        ScoresGO is null ? [] : ScoresGO.GetComponentsInChildren<ScoreUI>(includeInactive: true).Where(r => r != LocalEntryScore).ToList();

    /// <summary>Saves <paramref name="newScore"/> under <paramref name="name"/> (empty: the local player's name) and puts it in the own row.</summary>
    public void SaveNewScore(string? name, int newScore)
    {
        _waitForSaving = true;
        if (string.IsNullOrEmpty(name))
        {
            name = SavedData.LocalPlayerName;
        }

        SavedData.SetLocalPlayerName(name);
        SavedData.SetDeviceId(DeviceInfo.Of(World).UniqueIdentifier);
        var score = new ScoreData(name, newScore);
        if (LocalEntryScore is { } own)
        {
            own.Fill(null, score.PlayerName, score.Score, own.Background?.Color ?? DefaultColor);
        }

        SavedData.AddScoreInOrder(score);
        SavedData.SaveInBackground(World.MainThread, failure =>
        {
            if (failure is not null)
            {
                Log.Error($"[Leaderboard] {LeaderboardSavedData.FileName} could not be written ({failure.GetType().Name}); the score is kept until the next save");
            }

            _waitForSaving = false;
            foreach (var saved in SavedData.ScoreDataList)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=blue>Player name: {0}, Score: {1}</color>", saved.PlayerName, saved.Score));
            }

            if (_showRequested && !IsDestroyed)
            {
                // The show asked for during the save runs now, and announces itself when its board is ready.
                Log.Info("<color=blue>trying to invoke showing event!</color>");
                ShowLeaderboard(_leaderboardId);
            }
        });
    }

    /// <summary>Content's form: a list text of the score, or of the name and the score.</summary>
    [Message]
    public void SaveNewScore(string? arguments)
    {
        if (arguments.ReadArguments(nameof(Leaderboard), 1, 2) is not { } parts)
        {
            return;
        }

        if (!int.TryParse(parts[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
        {
            Log.Error("[Leaderboard] jsonString malformed: " + arguments);
            return;
        }

        SaveNewScore(parts.Count == 2 ? parts[0] : null, score);
    }

    /// <summary>Submits the own row's score, fetches the best entries of the board and shows them.</summary>
    public void ShowLeaderboard(int leaderboardId)
    {
        _showRequested = true;
        _leaderboardId = leaderboardId;
        if (_waitForSaving)
        {
            Log.Error("waiting to save first!");
            return;
        }

        SetActiveState(false);
        StopRoutine(_flow);
        _flow = StartRoutine(CheckServerData(leaderboardId, () =>
        {
            SetActiveState(true);
            UpdateScores();
            ShowEvent.Invoke(true);
        }));
    }

    /// <summary>Content's form: the board id as a decimal text.</summary>
    [Message]
    public void ShowLeaderboard(string? leaderboardId)
    {
        if (!int.TryParse(leaderboardId?.Trim().Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            Log.Error("[Leaderboard] jsonString malformed: " + leaderboardId);
            return;
        }

        ShowLeaderboard(id);
    }

    [Message]
    public void HideLeaderboard()
    {
        _waitForSaving = false;
        _showRequested = false;
        StopRoutine(_flow);
        _flow = null;
        SetActiveState(false);
        HideEvent.Invoke(false);
    }

    /// <summary>
    /// Background and title while a show is requested; the loading view while it waits; the own
    /// row and the rows exactly when <paramref name="showLeaderboard"/>.
    /// </summary>
    public void SetActiveState(bool showLeaderboard)
    {
        BackgroundGO?.SetActive(_showRequested);
        TitleGO?.SetActive(_showRequested);
        LoadingGO?.SetActive(_showRequested && !showLeaderboard);
        LocalEntryScore?.SceneObject.SetActive(showLeaderboard);
        ScoresGO?.SetActive(showLeaderboard);
        foreach (var row in Rows)
        {
            row.SceneObject.SetActive(showLeaderboard);
        }
    }

    /// <summary>Fills the rows from the service's answer when the last fetch reached it, otherwise from the saved scores.</summary>
    public void UpdateScores()
    {
        if (_hasConnection)
        {
            Log.Info("LoadHighscoresFromServer");
            LoadHighscoresFromServer();
        }
        else
        {
            Log.Info("LoadLocalHighscores");
            LoadLocalHighscores();
        }
    }

    public void LoadHighscoresFromServer()
    {
        var items = _getMultipleRequest.Data?.Items ?? [];
        var own = SavedData.LocalPlayerName;
        Fill(items.Select(i => (i.UserName ?? string.Empty, i.Score)).ToList(), own);
    }

    /// <summary>The saved scores, highest first, all in the default colour.</summary>
    public void LoadLocalHighscores() =>
        Fill(SavedData.ScoreDataList.Select(s => (s.PlayerName, s.Score)).ToList(), null);

    /// <summary>Asks for the best <paramref name="itemCount"/> entries of a board; <paramref name="onComplete"/> runs whatever the answer.</summary>
    public IEnumerator GetScoresFromServer(int itemCount, int leaderboardId, Action? onComplete)
    {
        Log.Info("GetScoresFromServer");
        if (_server is null)
        {
            _getMultipleRequest = new GetRequestMultiple();
            _multipleGetSuccess = false;
            onComplete?.Invoke();
            yield break;
        }

        var address = _server.GetMultipleDataRequestUri(itemCount, leaderboardId);
        Log.Info("GetMultipleDataRequest URL: " + Log.Url(address));
        yield return GetDataRequestRoutine(
            address,
            body =>
            {
                Log.Info("GetMultipleDataRequest Complete: " + body);
                if (body.StartsWith(HtmlStart, StringComparison.Ordinal))
                {
                    Log.Error("GetMultipleDataRequest Failed: HTML returned");
                    _getMultipleRequest = new GetRequestMultiple();
                }
                else
                {
                    _getMultipleRequest = LeaderboardServerRequest.Parse<GetRequestMultiple>(body) ?? new GetRequestMultiple();
                }
            },
            _ => _getMultipleRequest = new GetRequestMultiple());
        _multipleGetSuccess = _getMultipleRequest.ResponseType == Success;
        onComplete?.Invoke();
    }

    /// <summary>Submits one score with its digest; <paramref name="onComplete"/> runs whatever the answer.</summary>
    public IEnumerator InputScoreToServer(int leaderboardId, int score, string userName, string deviceId, Action? onComplete)
    {
        if (_server is null)
        {
            _putResponse = new PutResponse();
            _putSuccess = false;
            OnServerResponded.Invoke(string.Empty);
            onComplete?.Invoke();
            yield break;
        }

        var address = _server.GetPutDataRequestUri();
        var body = _server.GetPutData(leaderboardId, score, userName, deviceId);
        Log.Info("PutDataRequest URL: " + Log.Url(address));
        Log.Info("PutDataRequest inputData: " + body);
        yield return PutDataRequestRoutine(
            address,
            body,
            answer =>
            {
                Log.Info("PutDataRequest Complete: " + answer);
                if (answer.StartsWith(HtmlStart, StringComparison.Ordinal))
                {
                    Log.Error("PutDataRequest Failed: HTML returned");
                    _putResponse = new PutResponse();
                }
                else
                {
                    _putResponse = LeaderboardServerRequest.Parse<PutResponse>(answer) ?? new PutResponse();
                }
            },
            (status, refusal) =>
            {
                Log.Error("PutDataRequest Failed");

                // A service that refuses says why in an answer of its own; that is what the client reports.
                _putResponse = refusal.StartsWith(HtmlStart, StringComparison.Ordinal)
                    ? new PutResponse()
                    : LeaderboardServerRequest.Parse<PutResponse>(refusal) ?? new PutResponse();
                if (status > 0)
                {
                    Log.Info($"[Leaderboard] the service refused the score: {status.ToString(CultureInfo.InvariantCulture)} {_putResponse.ResponseType} {_putResponse.Message}".TrimEnd());
                }
            });
        _putSuccess = _putResponse.ResponseType == Success;
        if (_putSuccess)
        {
            _acceptedSubmission = body;
        }

        OnServerResponded.Invoke(_putResponse.ResponseType ?? string.Empty);
        onComplete?.Invoke();
    }

    /// <summary>Asks for the player's best score and rank on the service.</summary>
    public IEnumerator GetPlayerScoreFromServer(string playerName, string deviceId, Action? onComplete)
    {
        if (_server is null)
        {
            _getSingleRequest = new GetRequestSingle();
            _singleGetSuccess = false;
            onComplete?.Invoke();
            yield break;
        }

        var address = _server.GetSingleDataRequestUri(playerName, deviceId);
        Log.Info("GetSingleDataRequest URL: " + Log.Url(address));
        yield return GetDataRequestRoutine(
            address,
            body =>
            {
                Log.Info("GetSingleDataRequest Complete: " + body);
                if (body.StartsWith(HtmlStart, StringComparison.Ordinal))
                {
                    Log.Error("GetSingleDataRequest Failed: HTML returned");
                    _getSingleRequest = new GetRequestSingle();
                }
                else
                {
                    _getSingleRequest = LeaderboardServerRequest.Parse<GetRequestSingle>(body) ?? new GetRequestSingle();
                }
            },
            _ =>
            {
                Log.Error("GetSingleDataRequest Failed");
                _getSingleRequest = new GetRequestSingle();
            });
        _singleGetSuccess = _getSingleRequest.ResponseType == Success;
        onComplete?.Invoke();
    }

    /// <summary>
    /// The flow that asks for the player's best score first: when the service already holds one
    /// at least as high as the own row's, only the best entries are fetched; otherwise the own
    /// score is submitted first.
    /// </summary>
    public IEnumerator GetPlayerScoreFromServerComplete(int leaderboardId, Action? onComplete)
    {
        var (score, name, device) = OwnEntry();
        yield return GetPlayerScoreFromServer(name, device, null);
        if (_singleGetSuccess && score is { } own && (_getSingleRequest.Data?.Score ?? int.MinValue) >= own)
        {
            yield return GetScoresFromServer(TopCount, leaderboardId, null);
            _hasConnection = _multipleGetSuccess;
        }
        else
        {
            yield return CheckServerData(leaderboardId, null);
        }

        onComplete?.Invoke();
    }

    protected override void Awake()
    {
        var device = DeviceInfo.Of(World);
        SavedData = LeaderboardSavedData.Of(World, device.DeviceName);
        var settings = ServiceSettings.Of(World);
        _transport = settings.Transport;
        if (string.IsNullOrEmpty(settings.LeaderboardUrl))
        {
            Log.Info("[Leaderboard] no leaderboard service is configured: the board shows the scores saved on this device");
        }
        else if (!ServiceSettings.IsAcceptableServiceUrl(settings.LeaderboardUrl, out var reason))
        {
            Log.Error($"[Leaderboard] leaderboard service {Log.Url(settings.LeaderboardUrl)}: {reason}; the board shows the scores saved on this device");
        }
        else if (string.IsNullOrEmpty(settings.LeaderboardKey))
        {
            Log.Error("[Leaderboard] no key is set for the leaderboard service; the board shows the scores saved on this device");
        }
        else
        {
            _server = new LeaderboardServerRequest(settings.LeaderboardUrl, settings.LeaderboardKey);
        }
    }

    private IEnumerator CheckServerData(int leaderboardId, Action? onComplete)
    {
        Log.Info("CheckServerData");
        var (score, name, device) = OwnEntry();
        bool submitted;
        if (score is not { } own)
        {
            Log.Error("[Leaderboard] the own row holds no score: nothing is submitted");
            submitted = true;
        }
        else if (_server is not null && _putSuccess && _acceptedSubmission == _server.GetPutData(leaderboardId, own, name, device))
        {
            // The service holds this very score already; sending it again would be a replay.
            submitted = true;
        }
        else
        {
            yield return InputScoreToServer(leaderboardId, own, name, device, null);
            submitted = _putSuccess;
        }

        if (!submitted)
        {
            // Offline, or refused: the board shows the scores of this device.
            _hasConnection = false;
            onComplete?.Invoke();
            yield break;
        }

        yield return GetScoresFromServer(TopCount, leaderboardId, null);
        _hasConnection = _multipleGetSuccess;
        onComplete?.Invoke();
        if (_hasConnection && LocalEntryScore is { } row)
        {
            yield return GetPlayerScoreFromServer(name, device, null);
            if (_singleGetSuccess && row.Rank is { } rank && _getSingleRequest.Data is { Rank: > 0 } data)
            {
                rank.Content = data.Rank.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private (int? Score, string Name, string Device) OwnEntry()
    {
        var scoreText = LocalEntryScore?.Score?.Content;
        int? score = int.TryParse(scoreText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : null;
        return (score, LocalEntryScore?.PlayerName?.Content ?? string.Empty, SavedData.LocalDeviceId);
    }

    private void Fill(List<(string Name, int Score)> entries, string? ownName)
    {
        var rows = Rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i >= entries.Count)
            {
                row.SceneObject.SetActive(false);
                continue;
            }

            var (name, score) = entries[i];
            var color = ownName is not null && string.Equals(name, ownName, StringComparison.Ordinal) ? PlayerScoreColor : DefaultColor;
            row.Fill(i + 1, name, score, color);
            row.SceneObject.SetActive(true);
        }
    }

    private IEnumerator GetDataRequestRoutine(string address, Action<string> onComplete, Action<string> onError)
    {
        Log.Info("GetDataRequestRoutine URL: " + Log.Url(address));
        using var request = new WebRequest(address) { Transport = _transport, Timeout = RequestTimeout };
        request.Send(World.MainThread);
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.Succeeded && request.Data.Length > 0)
        {
            onComplete(request.Text);
        }
        else
        {
            onError(request.Error ?? "empty answer");
        }
    }

    private IEnumerator PutDataRequestRoutine(string address, string body, Action<string> onComplete, Action<int, string> onError)
    {
        using var request = WebRequest.Put(address, Encoding.UTF8.GetBytes(body), "application/json");
        request.Transport = _transport;
        request.Timeout = RequestTimeout;
        request.Send(World.MainThread);
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.Succeeded)
        {
            onComplete(request.Text);
        }
        else
        {
            onError(request.Result == WebRequestResult.ProtocolError ? request.StatusCode : 0, request.Result == WebRequestResult.ProtocolError ? request.Text : string.Empty);
        }
    }
}
