/*
 * Sends the requests of VF_CloudConnector to a CloudReferenceService, which checks each signature
 * and notes in Seen whether and why it accepted the request. Connector() builds a client aimed at
 * that service, and Run steps a request to its end and returns the texts its callback received. An
 * empty result therefore means that the request failed, and the cause is read from request.Error
 * or from Seen. One test computes the signature again by itself, so client and service cannot
 * simply agree on the same mistake.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Korvane.AR.Cloud;
using Korvane.Engine;
using Korvane.Services;

namespace Korvane.Tests.AR.Cloud;

public sealed class CloudConnectorTests : IDisposable
{
    private const string Access = "access-key-of-forty-characters-000000001";
    private const string Secret = "secret-key-of-forty-characters-000000001";

    // A picture's JPEG form without ffmpeg: only its first bytes matter to the service.
    private static readonly byte[] FakeJpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4];

    /// <summary>
    /// The service knows this one key pair only. Another access key is unknown to it, and another
    /// secret key gives a signature that does not match.
    /// </summary>
    private readonly CloudReferenceService _service = new(new Dictionary<string, string> { [Access] = Secret });
    private readonly World _world = new();

    public void Dispose() => _service.Dispose();

    /// <summary>
    /// Host and scheme come from the service so that both sides agree on them, and the fake encoder
    /// lets pictures be added where ffmpeg is missing.
    /// </summary>
    private VF_CloudConnector Connector(string access = Access, string secret = Secret) => new(access, secret)
    {
        Host = _service.BaseUrl,
        AuthorizationScheme = CloudReferenceService.Scheme,
        EncodeJpeg = _ => FakeJpeg,
    };

    /// <summary>Runs the request to its end: the texts its callback was given.</summary>
    private List<string> Run(VF_CloudRequest request)
    {
        var answers = new List<string>();
        IEnumerator routine = request.StartRequest(_world, answers.Add);
        // The condition itself moves the request on: each check runs the routine one step, and the
        // world ticks in between until MoveNext returns false. The routine must not be stepped
        // anywhere else.
        _world.TickUntil(() => !routine.MoveNext(), "the cloud request to end");
        return answers;
    }

    private static Texture2D Picture(int width = 8, int height = 4) => new(width, height);

    [Fact]
    public void EveryOperationIsSignedAndAcceptedByTheService()
    {
        var cloud = Connector();

        // The product is the width of 200 that the service is expected to store. The picture is
        // only 8 pixels wide, so the given width is what counts here.
        var added = Run(cloud.AddTarget(Picture(), 0.2f * 1000f, "page-sky"));
        var id = JsonNode.Parse(Assert.Single(added))!["target_id"]!.GetValue<string>();
        Assert.Equal(200, _service.Targets[id]["width"]!.GetValue<int>());
        Assert.Equal("page-sky", _service.Targets[id]["name"]!.GetValue<string>());

        Assert.Single(Run(cloud.UpdateTarget(Picture(width: 16), id)));
        // An update takes no width or name: the stored width becomes that of the new picture, 16,
        // and the name stays.
        Assert.Equal(16, _service.Targets[id]["width"]!.GetValue<int>());
        Assert.Equal("page-sky", _service.Targets[id]["name"]!.GetValue<string>());

        Assert.Contains(id, Assert.Single(Run(cloud.GetTargetList())), StringComparison.Ordinal);
        Assert.Contains("\"page-sky\"", Assert.Single(Run(cloud.GetTarget(id))), StringComparison.Ordinal);
        Assert.Contains("\"active_images\":1", Assert.Single(Run(cloud.GetSummary())), StringComparison.Ordinal);
        Assert.Contains("\"page-sky\"", Assert.Single(Run(cloud.GetTargetSummary(id))), StringComparison.Ordinal);

        // The paths fix the difference between adding, a PUT to the collection, and updating, a
        // PUT to one target. The order is that of the calls above.
        Assert.Equal(
            [("PUT", "/targets"), ("PUT", "/target/" + id), ("GET", "/targets"), ("GET", "/target/" + id), ("GET", "/summary"), ("GET", "/summary/" + id)],
            _service.Seen.Select(s => (s.Method, s.Path)));
        Assert.All(_service.Seen, s => Assert.True(s.Accepted, s.Reason));
    }

    /// <summary>
    /// Each row spoils one key and keeps the other right, so the two reasons cannot be mixed up.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        { "a wrong secret key", Access, "secret-key-of-forty-characters-999999999", "the signature does not match" },
        { "an unknown access key", "access-key-of-forty-characters-999999999", Secret, "unknown access key" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ABadKeyIsRefusedAndNoAnswerIsHandedOn(string what, string access, string secret, string reason)
    {
        var request = Connector(access, secret).GetSummary();

        // The service does answer, but a refusal must not reach the callback, which would take it
        // for a result. The caller learns of it from request.Error.
        Assert.Empty(Run(request));

        Assert.False(string.IsNullOrEmpty(request.Error), what);
        var seen = Assert.Single(_service.Seen);
        Assert.False(seen.Accepted);
        Assert.Equal(reason, seen.Reason);
    }

    [Fact]
    public void AnOldSignatureIsRefused()
    {
        var cloud = Connector();
        // Only the clock is wrong here: the keys are right, so the request is refused for its date
        // and not for its signature. The clock is set before the request is made.
        cloud.UtcNow = () => DateTime.UtcNow.AddHours(-1);

        var request = cloud.GetTargetList();
        Assert.Empty(Run(request));

        Assert.Equal("the date is missing or too far from now", Assert.Single(_service.Seen).Reason);
    }

    [Fact]
    public void WithoutKeysOrHostNothingIsSent()
    {
        var placeholders = new VF_CloudConnector { Host = _service.BaseUrl };
        var noHost = Connector();
        noHost.Host = string.Empty;
        var plainHttpElsewhere = Connector();
        plainHttpElsewhere.Host = "http://cloud.example.org";

        // Each of the three lacks one thing: real keys, a host, or an encrypted connection to a
        // host elsewhere.
        foreach (var cloud in new[] { placeholders, noHost, plainHttpElsewhere })
        {
            var request = cloud.GetSummary();
            Assert.Empty(Run(request));
            Assert.NotEmpty(request.Error);
            // Stopped before anything goes out, as the empty list of the service confirms below.
            // The error text is still set, so the caller can tell why.
            Assert.False(request.Request.IsSent);
        }

        Assert.Empty(_service.Seen);
        Assert.Equal(VF_CloudConnector.KeyLength, VF_CloudConnector.PlaceholderKey.Length);
    }

    [Theory]
    [InlineData("GET", "", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("PUT", "application/json", null)]
    public void TheSignatureIsOverMethodDigestTypeDateAndPath(string method, string contentType, string? digest)
    {
        var cloud = Connector();
        var at = new DateTime(2026, 3, 5, 7, 8, 9, DateTimeKind.Utc);
        // A fixed clock makes the Date header, and with it the signature, the same on each run.
        cloud.UtcNow = () => at;
        var request = method == "GET" ? cloud.GetSummary() : cloud.AddTarget(Picture(), 100f, "card");
        var body = request.Request.Body ?? [];
        // A GET has no body, so its row carries the well-known MD5 of empty input. The PUT row
        // leaves the digest null and has it computed from the body actually built.
        digest ??= Convert.ToHexStringLower(MD5.HashData(body));

        Run(request);

        const string Date = "Thu, 05 Mar 2026 07:08:09 GMT";
        // Five parts joined by line feeds. For the GET the content type is empty but keeps its
        // line, so two line feeds stand between the digest and the date; dropping it would change
        // the signature.
        var toSign = $"{method}\n{digest}\n{contentType}\n{Date}\n{request.RequestPath}";
        var signature = Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(Secret), Encoding.UTF8.GetBytes(toSign)));
        var headers = request.Request.RequestHeaders.ToDictionary(h => h.Key, h => h.Value);
        Assert.Equal($"{CloudReferenceService.Scheme} {Access}:{signature}", headers["Authorization"]);
        Assert.Equal(Date, headers["Date"]);
        Assert.Equal(request.RequestPath, headers["Request-Path"]);
        // A GET sends no Content-Type header at all, which counts as the empty type that was
        // signed.
        Assert.Equal(contentType, headers.GetValueOrDefault("Content-Type", string.Empty));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", VF_CloudConnector.Md5Empty);
    }

    [Fact]
    public void TheKeysAndTheSignatureStayOutOfTheLog()
    {
        using var log = new LogCapture();
        var request = Connector().AddTarget(Picture(), 50f, "card");
        Run(request);
        // The wrong key ends in a run of nines that occurs nowhere else, which makes it easy to
        // search for in the log and in the error text.
        var refused = Connector(secret: "secret-key-of-forty-characters-999999999").GetTargetList();
        Run(refused);

        // The header reads scheme, access key, colon, signature. Base64 contains no colon, so the
        // last piece is the whole signature.
        var signature = request.Request.RequestHeaders.Single(h => h.Key == "Authorization").Value.Split(':')[^1];
        // These two checks prove that the requests were logged; with an empty log the search for
        // keys below would pass without showing anything.
        Assert.Contains("StartRequest", log.Lines);
        Assert.Contains(log.Lines, l => l.StartsWith("json:", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Secret, StringComparison.Ordinal) || l.Contains("999999999", StringComparison.Ordinal) || l.Contains(signature, StringComparison.Ordinal));
        Assert.DoesNotContain("999999999", refused.Error, StringComparison.Ordinal);
    }

    [FfmpegFact]
    public void TheTargetPictureIsSentAsJpeg()
    {
        var cloud = Connector();
        cloud.EncodeJpeg = p => Korvane.Platform.Pictures.PictureEncoder.EncodeJpeg(p);
        var picture = new Texture2D(32, 16);
        var request = cloud.AddTarget(picture, 100f, "card");

        // The body is read before the request runs, as the picture is encoded when AddTarget
        // builds it.
        var image = JsonNode.Parse(request.Request.Body!)!["image"]!.GetValue<string>();
        var bytes = Convert.FromBase64String(image);
        Assert.Equal([0xFF, 0xD8, 0xFF], bytes[..3]);
        // The raw pixels would take 32 × 16 × 4 = 2,048 bytes; another length, together with the
        // JPEG opening bytes above, shows that they were not sent as they are.
        Assert.NotEqual(picture.Width * picture.Height * 4, bytes.Length);
        Assert.Single(Run(request));
    }

    [Fact]
    public void TheKeysComeFromTheSettingsFileOrTheEnvironment()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(ServiceSettings.FileName), """{"cloudHost": "cloud.example.org", "cloudAccessKey": "from-file", "cloudSecretKey": "file-secret"}""");
        // The secret key is given in both places with different values, so the result tells which
        // one wins. The access key stands in the file only.
        var environment = new Dictionary<string, string> { [ServiceSettings.CloudSecretKeyVariable] = "env-secret", [ServiceSettings.CloudAuthorizationSchemeVariable] = "ENV" };

        // The look-up is handed in, so variables set on the machine that runs the tests cannot
        // change the result. A name that is not listed gives null.
        var settings = ServiceSettings.Load(folder.Path, name => environment.GetValueOrDefault(name));
        var cloud = VF_CloudConnector.FromSettings(settings);

        // The file names the host without a scheme, and https is put in front.
        Assert.Equal("https://cloud.example.org", cloud.BaseUrl);
        Assert.Equal("from-file", cloud.AccessKey);
        Assert.Equal("env-secret", cloud.SecretKey);
        Assert.Equal("ENV", cloud.AuthorizationScheme);
        // Both secret values contain this word, so a text form that printed either of them would
        // fail here.
        Assert.DoesNotContain("secret", settings.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("secret", cloud.ToString(), StringComparison.Ordinal);
    }
}
