/*
 * Runs a small HTTP server on a loopback port picked at construction, so that cloud client code
 * can be tested against real signed requests. One background task, Serve, takes the requests in
 * turn: it reads the whole body, lets Answer build the status and JSON, and writes them out.
 * Answer asks Check for a refusal, then records the request and routes it to the stored targets
 * while holding the gate. Targets takes the same gate to hand out a copy. Dispose stops the
 * listener, which ends the loop.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.Tests.AR.Cloud;

/// <summary>
/// A target-management service for tests: it accepts a request only when its "Authorization"
/// header carries a known access key and the Base64 HMAC-SHA1, under that key's secret, of the
/// method, the MD5 of the body, the content type, the "Date" header and the path, each on its own
/// line; when the date is within a quarter of an hour of its clock; and when "Request-Path" is
/// the path asked for. Refusals answer 401 with the reason. Added targets live in memory.
/// </summary>
public sealed class CloudReferenceService : IDisposable
{
    public const string Scheme = "TESTCLOUD";

    /// <summary>
    /// Applies in both directions: a date 14 minutes ahead passes like one 14 minutes behind, and
    /// 16 minutes either way is refused.
    /// </summary>
    private static readonly TimeSpan Skew = TimeSpan.FromMinutes(15);

    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, string> _keys;
    private readonly Dictionary<string, JsonObject> _targets = [];
    /// <summary>
    /// Held for every access to _targets and for adding to Seen, because the serving task writes
    /// while a test reads from its own thread.
    /// </summary>
    private readonly object _gate = new();
    private readonly Task _serving;

    public CloudReferenceService(IReadOnlyDictionary<string, string> keys)
    {
        // Copied, so keys the caller adds or removes later do not change who is accepted. Nothing
        // writes to it afterwards, so Check can read it outside the gate.
        _keys = new Dictionary<string, string>(keys);
        // Binding to port 0 makes the system pick a free port. The probe is closed at the end of
        // this block so that the listener can take the same number.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // Started last, because Serve returns at once when the listener is not listening.
        _serving = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>
    /// Has no slash at the end, so a path such as /targets is appended as it stands.
    /// </summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Each request's method, path and whether it was accepted (with the reason when not).</summary>
    public List<(string Method, string Path, bool Accepted, string Reason)> Seen { get; } = [];

    public IReadOnlyDictionary<string, JsonObject> Targets
    {
        get
        {
            lock (_gate)
            {
                // A new dictionary holding the same JsonObject values. Update puts a new object in
                // place of the old one instead of editing it, so a copy taken earlier keeps its
                // earlier records.
                return new Dictionary<string, JsonObject>(_targets);
            }
        }
    }

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync in Serve throw, and that is how the loop gets
        // out of its wait.
        _listener.Stop();
        _listener.Close();
        try
        {
            _serving.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // A stopped or closed listener raises these for a waiting call, so here they mean
                // the normal end of serving.
                return;
            }

            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body).ConfigureAwait(false);
            var (status, answer) = Answer(context.Request, body.ToArray());
            var bytes = Encoding.UTF8.GetBytes(answer.ToJsonString());
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            context.Response.Close();
        }
    }

    private (int Status, JsonObject Answer) Answer(HttpListenerRequest request, byte[] body)
    {
        var path = request.Url!.AbsolutePath;
        // Null means accepted; any other text is the reason, which goes into both Seen and the 401
        // answer.
        var refusal = Check(request, path, body);
        lock (_gate)
        {
            Seen.Add((request.HttpMethod, path, refusal is null, refusal ?? string.Empty));
            if (refusal is not null)
            {
                return (401, new JsonObject { ["result_code"] = "AuthenticationFailure", ["reason"] = refusal });
            }

            // Runs inside the gate, so Add and Update take no lock themselves. The prefix
            // "/target/" does not match "/targets", because of its last slash. Records are cloned
            // into the answer since a JsonNode can have only one parent: attaching the stored node
            // itself would make the next request for it throw. Unknown ids, paths and other
            // methods fall through to 404.
            return (request.HttpMethod, path) switch
            {
                ("PUT", "/targets") => Add(body),
                ("PUT", _) when path.StartsWith("/target/", StringComparison.Ordinal) => Update(path["/target/".Length..], body),
                ("GET", "/targets") => (200, new JsonObject { ["result_code"] = "Success", ["results"] = new JsonArray([.. _targets.Keys.Select(k => JsonValue.Create(k))]) }),
                ("GET", "/summary") => (200, new JsonObject { ["result_code"] = "Success", ["active_images"] = _targets.Count }),
                ("GET", _) when path.StartsWith("/target/", StringComparison.Ordinal) && _targets.TryGetValue(path["/target/".Length..], out var t) =>
                    (200, new JsonObject { ["result_code"] = "Success", ["target_record"] = t.DeepClone() }),
                ("GET", _) when path.StartsWith("/summary/", StringComparison.Ordinal) && _targets.TryGetValue(path["/summary/".Length..], out var t) =>
                    (200, new JsonObject { ["result_code"] = "Success", ["name"] = t["name"]!.DeepClone() }),
                _ => (404, new JsonObject { ["result_code"] = "UnknownTarget" }),
            };
        }
    }

    private string? Check(HttpListenerRequest request, string path, byte[] body)
    {
        var authorization = request.Headers["Authorization"] ?? string.Empty;
        var space = authorization.IndexOf(' ', StringComparison.Ordinal);
        var colon = authorization.LastIndexOf(':');
        // For "TESTCLOUD key:sig" the space is at 9 and the colon at 13, so the key is characters
        // 10 to 12. A missing colon gives -1, which is below the space and refused here, so the
        // slices below stay in range. The last colon is used, as Base64 contains none.
        if (space < 0 || colon < space || authorization[..space] != Scheme)
        {
            return "no authorisation of this service's scheme";
        }

        var access = authorization[(space + 1)..colon];
        if (!_keys.TryGetValue(access, out var secret))
        {
            return "unknown access key";
        }

        if (request.Headers["Request-Path"] != path)
        {
            return "Request-Path is not the path asked for";
        }

        var date = request.Headers["Date"] ?? string.Empty;
        // The styles keep the parsed value in UTC to match UtcNow, and Duration drops the sign of
        // the difference.
        if (!DateTime.TryParseExact(date, "r", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var signed)
            || (DateTime.UtcNow - signed).Duration() > Skew)
        {
            return "the date is missing or too far from now";
        }

        var contentType = request.Headers["Content-Type"] ?? string.Empty;
        // The date goes in as the text received, not formatted again, and the MD5 as lower-case
        // hex. A request without a content type still contributes an empty third line, so there
        // are five pieces each time.
        var toSign = string.Join('\n', request.HttpMethod, Convert.ToHexStringLower(MD5.HashData(body)), contentType, date, path);
        var expected = HMACSHA1.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(toSign));
        byte[] given;
        try
        {
            given = Convert.FromBase64String(authorization[(colon + 1)..]);
        }
        catch (FormatException)
        {
            return "the signature is not Base64";
        }

        // Arrays of different lengths compare as unequal, so a signature that is too short is a
        // mismatch and not an exception.
        return CryptographicOperations.FixedTimeEquals(expected, given) ? null : "the signature does not match";
    }

    private (int, JsonObject) Add(byte[] body)
    {
        if (Target(body, requireName: true) is not { } target)
        {
            return (400, new JsonObject { ["result_code"] = "Fail" });
        }

        // Eight random bytes give an id of 16 lower-case hex characters.
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        _targets[id] = target;
        return (201, new JsonObject { ["result_code"] = "TargetCreated", ["target_id"] = id });
    }

    /// <summary>
    /// Replaces the whole record except its name. The id is looked up before the body is read, so
    /// an unknown id answers 404 even with a bad body.
    /// </summary>
    private (int, JsonObject) Update(string id, byte[] body)
    {
        if (!_targets.TryGetValue(id, out var old))
        {
            return (404, new JsonObject { ["result_code"] = "UnknownTarget" });
        }

        if (Target(body, requireName: false) is not { } target)
        {
            return (400, new JsonObject { ["result_code"] = "Fail" });
        }

        // The body must carry a name, though it may be empty, and that name is discarded for the
        // stored one. It is cloned because the node still belongs to the old record.
        target["name"] = old["name"]!.DeepClone();
        _targets[id] = target;
        return (200, new JsonObject { ["result_code"] = "Success" });
    }

    /// <summary>The body as a target when it is one: a Base64 JPEG picture, a width above 0, a name, the active flag.</summary>
    private static JsonObject? Target(byte[] body, bool requireName)
    {
        try
        {
            // Either value of active_flag passes; it only has to be there, and it is not stored. A
            // value of the wrong JSON type makes GetValue throw, which the catch below turns into
            // null like any other bad body.
            if (JsonNode.Parse(body) is not JsonObject o
                || o["image"]?.GetValue<string>() is not { } image
                || o["width"]?.GetValue<int>() is not > 0
                || o["name"]?.GetValue<string>() is not { } name
                || (requireName && name.Length == 0)
                || o["active_flag"]?.GetValue<bool>() is null)
            {
                return null;
            }

            var picture = Convert.FromBase64String(image);
            // Only the three leading bytes of a JPEG are checked; the rest of the picture is not
            // decoded.
            if (picture.Length < 3 || picture[0] != 0xFF || picture[1] != 0xD8 || picture[2] != 0xFF)
            {
                return null;
            }

            return new JsonObject { ["name"] = name, ["width"] = o["width"]!.GetValue<int>(), ["jpeg_bytes"] = picture.Length };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }
}
