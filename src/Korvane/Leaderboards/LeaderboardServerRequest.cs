using System.Globalization;
using System.Text.Json;

namespace Korvane.Leaderboards;

/// <summary>
/// The three requests of the leaderboard service: a player's rank, the best entries of a board,
/// and a submission with its digest. The base address and the key are settings agreed with the
/// service; the key only ever goes into the digest.
/// </summary>
public sealed class LeaderboardServerRequest
{
    public const string SingleDataRequestUrn = "/api/LeaderBoard/UserRank?";
    public const string MultipleDataRequestUrn = "/api/LeaderBoard?";
    public const string PutRequestUrn = "/api/LeaderBoard";

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    private readonly string _key;

    public LeaderboardServerRequest(string url, string key)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(key);
        Url = url.TrimEnd('/');
        _key = key;
    }

    /// <summary>The service's base address, without a trailing "/".</summary>
    public string Url { get; }

    /// <summary>The submission <see cref="GetPutData"/> built last.</summary>
    public PutRequest? PutRequest { get; private set; }

    /// <summary>The player's best score and rank; the user name is escaped for the query, the device id is not (it is hexadecimal).</summary>
    public string GetSingleDataRequestUri(string userName, string deviceId) =>
        Url + SingleDataRequestUrn + "deviceID=" + deviceId + "&" + "userName=" + Uri.EscapeDataString(userName ?? string.Empty);

    public string GetMultipleDataRequestUri(int itemCount, int leaderboardId) =>
        Url + MultipleDataRequestUrn + "itemCount=" + itemCount.ToString(CultureInfo.InvariantCulture) + "&" + "idLeaderboard=" + leaderboardId.ToString(CultureInfo.InvariantCulture);

    public string GetPutDataRequestUri() => Url + PutRequestUrn;

    /// <summary>The submission's JSON text: the item and its digest.</summary>
    public string GetPutData(int leaderboardId, int score, string userName, string deviceId)
    {
        var request = new PutRequest
        {
            LeaderBoardItem = new LeaderboardItem { Score = score, LeaderboardId = leaderboardId, DeviceId = deviceId, UserName = userName },
            Hash = LeaderboardDigest.Compute(score, deviceId, userName, _key),
        };
        PutRequest = request;
        return JsonSerializer.Serialize(request, Json);
    }

    /// <summary>A JSON answer of the service, or null when the text is not one (the caller then uses an empty answer).</summary>
    public static T? Parse<T>(string? body)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(body, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
