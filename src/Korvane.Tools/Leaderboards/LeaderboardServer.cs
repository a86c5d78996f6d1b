/*
 * Answers three HTTP routes from one ScoreStore: submitting a score, listing a board and looking
 * up a rank. StartAsync builds the host, maps the routes and starts listening; each request then
 * passes through Answer, which runs the route's handler and turns database failures into status
 * 503. The handlers check their input before they touch the store. The fields are set once and
 * shared by concurrent requests. Disposing the server stops the host but leaves the store open, so
 * the caller closes the store afterwards.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Korvane.Leaderboards;
using Microsoft.AspNetCore.Builder;
using Korvane.Tools.Hosting;
using Microsoft.AspNetCore.Http;

namespace Korvane.Tools.Leaderboards;

/// <summary>
/// The leaderboard service the application's boards talk to: submissions checked against their
/// keyed digest and recorded, a board's best entries, a player's best score and rank, as JSON
/// over HTTP (behind a TLS proxy when it is not on this machine). Refusals answer with a
/// status and a "responseType" that names the reason: "bad_request", "too_large",
/// "invalid_hash", "invalid_name", "invalid_score", "duplicate".
/// </summary>
internal sealed class LeaderboardServer : HttpService
{
    /// <summary>
    /// These texts go out as responseType, so changing one changes what clients receive. The value
    /// for success is Leaderboard.Success, defined with the client's types.
    /// </summary>
    public const string BadRequest = "bad_request";
    public const string TooLarge = "too_large";
    public const string InvalidHash = "invalid_hash";
    public const string InvalidName = "invalid_name";
    public const string InvalidScore = "invalid_score";
    public const string Duplicate = "duplicate";
    public const string NotFound = "not_found";
    public const string Unavailable = "unavailable";

    /// <summary>
    /// Passed explicitly to each Results.Json call, which would otherwise use the host's web
    /// defaults and write camel-case names. With these plain options, names are written as declared
    /// or attributed, and matched case-sensitively when read.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new();

    private readonly ScoreStore _store;
    private readonly string _key;
    private readonly ScoreRules _rules;
    private readonly TextWriter? _log;

    private LeaderboardServer(WebApplication app, ScoreStore store, string key, ScoreRules rules, TextWriter? log)
        : base(app)
    {
        _store = store;
        _key = key;
        _rules = rules;
        _log = log;
    }

    public ScoreStore Store => _store;

    /// <summary>
    /// Starts serving <paramref name="store"/> on <paramref name="bind"/> (127.0.0.1 unless given;
    /// port 0: a free one). Refusals and failures are written to <paramref name="log"/>, never the key.
    /// </summary>
    public static async Task<LeaderboardServer> StartAsync(ScoreStore store, string key, int port, IPAddress? bind = null, ScoreRules? rules = null, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentException.ThrowIfNullOrEmpty(key);
        rules ??= new ScoreRules();
        // The bound on the body is enforced by Kestrel while the body is read, and surfaces in
        // SubmitAsync as a BadHttpRequestException with status 413.
        var app = CreateBuilder(port, bind, rules.MaxBodyBytes).Build();
        // Requests run at the same time and share the log, hence the synchronized wrapper. The
        // server object must exist before the routes, whose lambdas capture it, and listening
        // starts only after they are mapped.
        var server = new LeaderboardServer(app, store, key, rules, log is null ? null : TextWriter.Synchronized(log));
        app.MapPut("/api/LeaderBoard", context => server.Answer(context, server.SubmitAsync));
        app.MapGet("/api/LeaderBoard", context => server.Answer(context, server.TopAsync));
        app.MapGet("/api/LeaderBoard/UserRank", context => server.Answer(context, server.RankAsync));
        await server.StartAsync(port).ConfigureAwait(false);
        return server;
    }


    /// <summary>
    /// Runs a handler and sends its result. Sending happens outside the try, so a failure while
    /// writing the response is not reported as one of the database. Other exceptions, such as the
    /// cancellation when a client goes away, pass on to the host.
    /// </summary>
    private async Task Answer(HttpContext context, Func<HttpContext, Task<IResult>> handler)
    {
        IResult result;
        try
        {
            result = await handler(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            // The database is down or overloaded: the client may try again later; nothing was recorded.
            _log?.WriteLine($"{context.Request.Method} {context.Request.Path}: the database failed ({e.GetType().Name}: {e.Message})");
            // The reading routes use this same answer shape when the database fails.
            result = Results.Json(new PutResponse { ResponseType = Unavailable, Message = "the scores cannot be reached now" }, Json, statusCode: StatusCodes.Status503ServiceUnavailable);
        }

        await result.ExecuteAsync(context).ConfigureAwait(false);
    }

    private static IResult Put(int status, string responseType, string message = "") =>
        Results.Json(new PutResponse { ResponseType = responseType, Message = message }, Json, statusCode: status);

    /// <summary>
    /// A missing parameter reads as an empty text and fails, and so does a repeated one, which
    /// reads as "1,2". A sign is allowed, so "-5" succeeds and callers check the range themselves.
    /// On failure the value is 0.
    /// </summary>
    private static bool TryInt(HttpRequest request, string name, out int value) =>
        int.TryParse(request.Query[name].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Checks a submission in a fixed order: readable body, item and hash present, digest, names,
    /// score and board. The first failure decides the answer, and only an item that passes them all
    /// reaches the store.
    /// </summary>
    private async Task<IResult> SubmitAsync(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        PutRequest? request;
        try
        {
            request = await JsonSerializer.DeserializeAsync<PutRequest>(context.Request.Body, Json, context.RequestAborted).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            return Refuse(context, StatusCodes.Status400BadRequest, BadRequest, "the body is not a submission");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refuse(context, StatusCodes.Status413PayloadTooLarge, TooLarge, $"a submission is at most {_rules.MaxBodyBytes} bytes");
        }

        // A body of just "null" is valid JSON and gives a null request, which this test catches
        // together with a missing item. Once the pattern has matched, request is known to be
        // non-null, so reading Hash is sound.
        if (request?.LeaderBoardItem is not { } item || string.IsNullOrEmpty(request.Hash))
        {
            return Refuse(context, StatusCodes.Status400BadRequest, BadRequest, "the submission has no item or no hash");
        }

        // Absent names become empty before the digest is computed, so the check, the name rules
        // and the store all see the same non-null texts.
        item.DeviceId ??= string.Empty;
        item.UserName ??= string.Empty;
        // Comes before the rules on names and scores, so their refusals are given only for an item
        // whose hash matches.
        if (!LeaderboardDigest.Verify(item.Score, item.DeviceId, item.UserName, _key, request.Hash))
        {
            return Refuse(context, StatusCodes.Status403Forbidden, InvalidHash, "the hash does not match the item");
        }

        // The second check runs only if the first finds nothing, so a bad user name is reported
        // ahead of a bad device id.
        var problem = ScoreRules.NameProblem(item.UserName, _rules.MaxUserNameLength, "user name")
            ?? ScoreRules.NameProblem(item.DeviceId, _rules.MaxDeviceIdLength, "device id");
        if (problem is not null)
        {
            return Refuse(context, StatusCodes.Status422UnprocessableEntity, InvalidName, problem);
        }

        // Both ends are allowed: with a maximum of 1000, scores 0 and 1000 pass and 1001 is
        // refused. A negative board number gets the same invalid_score answer.
        if (item.Score < 0 || item.Score > _rules.MaxScore || item.LeaderboardId < 0)
        {
            return Refuse(context, StatusCodes.Status422UnprocessableEntity, InvalidScore, $"scores run from 0 to {_rules.MaxScore} on boards numbered from 0");
        }

        // The store returns null instead of an id for a score it already holds, which becomes a
        // 409 here.
        var id = await _store.AddAsync(item, DateTimeOffset.UtcNow, context.RequestAborted).ConfigureAwait(false);
        return id is null
            ? Refuse(context, StatusCodes.Status409Conflict, Duplicate, "this score was recorded before")
            : Put(StatusCodes.Status200OK, Leaderboard.Success, "recorded as " + id.Value.ToString(CultureInfo.InvariantCulture));
    }

    private async Task<IResult> TopAsync(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        var query = context.Request;
        var offset = 0;
        // An absent offset is fine and stays 0. One that is present must parse and not be
        // negative, so "offset=" and "offset=-1" are both refused.
        var badOffset = query.Query.ContainsKey("offset") && (!TryInt(query, "offset", out offset) || offset < 0);
        if (!TryInt(query, "itemCount", out var count) || count < 1 || count > _rules.MaxItemCount || !TryInt(query, "idLeaderboard", out var board) || badOffset)
        {
            // Refusals still carry an empty Data object, so the answer has the same shape as a
            // success.
            return Results.Json(new GetRequestMultiple { ResponseType = BadRequest, Data = new GetDataMultiple() }, Json, statusCode: StatusCodes.Status400BadRequest);
        }

        var items = await _store.TopAsync(board, count, offset, context.RequestAborted).ConfigureAwait(false);
        return Results.Json(new GetRequestMultiple { ResponseType = Leaderboard.Success, Data = new GetDataMultiple { Items = items } }, Json);
    }

    private async Task<IResult> RankAsync(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        var query = context.Request.Query;
        var device = query["deviceID"].ToString();
        var user = query["userName"].ToString();
        // Stays null when no board is named, which the store receives as distinct from board 0. A
        // board that is named but is no number is refused, not ignored.
        int? board = null;
        if (query.ContainsKey("idLeaderboard"))
        {
            if (!TryInt(context.Request, "idLeaderboard", out var b))
            {
                return Results.Json(new GetRequestSingle { ResponseType = BadRequest, Data = new GetDataSingle() }, Json, statusCode: StatusCodes.Status400BadRequest);
            }

            board = b;
        }

        // A missing parameter reads as an empty text, so the length test covers absent and empty
        // names alike. The upper limits are those that submissions must meet.
        if (device.Length == 0 || user.Length == 0 || device.Length > _rules.MaxDeviceIdLength || user.Length > _rules.MaxUserNameLength)
        {
            return Results.Json(new GetRequestSingle { ResponseType = BadRequest, Data = new GetDataSingle() }, Json, statusCode: StatusCodes.Status400BadRequest);
        }

        var rank = await _store.RankAsync(device, user, board, context.RequestAborted).ConfigureAwait(false);
        // A null rank becomes a 404 with its own responseType, which sets an unknown player apart
        // from a malformed query.
        return rank is null
            ? Results.Json(new GetRequestSingle { ResponseType = NotFound, Data = new GetDataSingle() }, Json, statusCode: StatusCodes.Status404NotFound)
            : Results.Json(new GetRequestSingle { ResponseType = Leaderboard.Success, Data = rank }, Json);
    }

    /// <summary>
    /// Used for submissions alone; the reading routes send their 400 and 404 answers without a log
    /// line. The same message goes to the log and to the client, so it must hold nothing the client
    /// should not see.
    /// </summary>
    private IResult Refuse(HttpContext context, int status, string responseType, string message)
    {
        _log?.WriteLine($"refused a score from {context.Connection.RemoteIpAddress}: {status.ToString(CultureInfo.InvariantCulture)} {responseType} ({message})");
        return Put(status, responseType, message);
    }
}
