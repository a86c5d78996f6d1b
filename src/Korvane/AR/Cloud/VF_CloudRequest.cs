using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvane.Engine;

namespace Korvane.AR.Cloud;

/// <summary>
/// One signed request to the cloud target-management service. The signature is Base64 of
/// HMAC-SHA1, keyed with the secret key, over: method, the MD5 of the body (of empty input when
/// there is none), the content type, the date (RFC 1123) and the path, joined by line breaks.
/// The date also travels in the "Date" header, so that the service can check the signature and
/// how old it is. Neither the key nor the signed header is logged.
/// </summary>
public sealed class VF_CloudRequest : IDisposable
{
    public const string JsonContentType = "application/json";

    private readonly VF_CloudConnector _connector;
    private readonly string? _failure;

    private VF_CloudRequest(VF_CloudConnector connector, string method, string path, byte[]? body, string contentType, string? failure = null)
    {
        _connector = connector;
        RequestPath = path;
        _failure = failure;
        Request = new WebRequest(connector.BaseUrl + path, method)
        {
            Body = body,
            Transport = connector.Transport,
            Timeout = connector.Timeout,
        };
        ContentType = contentType;
    }

    public WebRequest Request { get; }

    /// <summary>The path, as signed.</summary>
    public string RequestPath { get; }

    /// <summary>The content type, as signed: "application/json" with a body, empty without.</summary>
    public string ContentType { get; }

    /// <summary>The failure's text; empty while there is none.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The answer's body after a success.</summary>
    public string Text { get; private set; } = string.Empty;

    public bool IsDone { get; private set; }

    public static VF_CloudRequest Get(VF_CloudConnector connector, string path) => new(connector, "GET", path, null, string.Empty);

    public static VF_CloudRequest Put(VF_CloudConnector connector, string path, byte[] bytes) => new(connector, "PUT", path, bytes, JsonContentType);

    public static VF_CloudRequest Post(VF_CloudConnector connector, string path, string text) => new(connector, "POST", path, Encoding.UTF8.GetBytes(text ?? string.Empty), JsonContentType);

    internal static VF_CloudRequest Failed(VF_CloudConnector connector, string path, string error) => new(connector, "PUT", path, null, string.Empty, error);

    /// <summary>
    /// Signs and sends the request and resumes every frame until it is done. After a failure
    /// <see cref="Error"/> holds why and the callback is not called; after a success the body is
    /// kept in <see cref="Text"/> and, when not empty, handed to <paramref name="callback"/>.
    /// </summary>
    public IEnumerator StartRequest(World world, CloudRequestCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(world);
        Log.Info("StartRequest");
        if ((_failure ?? _connector.Problem) is { } problem)
        {
            Fail(problem);
            yield break;
        }

        SetHeaders();
        Request.Send(world.MainThread);
        while (!Request.IsDone)
        {
            yield return null;
        }

        if (!Request.Succeeded)
        {
            Fail(Request.Error ?? $"the service answered {Request.StatusCode.ToString(CultureInfo.InvariantCulture)}");
            yield break;
        }

        IsDone = true;
        if (callback is not null)
        {
            Text = Request.Text;
            if (Text.Length > 0)
            {
                callback(Text);
            }
        }
    }

    /// <summary>The text the signature is made over.</summary>
    public static string StringToSign(string method, string contentMd5, string contentType, string date, string path) =>
        method + "\n" + contentMd5 + "\n" + contentType + "\n" + date + "\n" + path;

    /// <summary>Base64 of HMAC-SHA1 over the UTF-8 text, keyed with the UTF-8 secret.</summary>
    public static string Sign(string stringToSign, string secretKey) =>
        Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(stringToSign)));

    /// <summary>The lower-case hexadecimal MD5 of the bytes.</summary>
    public static string GetMd5Hash(byte[] input) => Convert.ToHexStringLower(MD5.HashData(input ?? []));

    public void Dispose() => Request.Dispose();

    private void SetHeaders()
    {
        Log.Info("SetHeaders");
        var date = _connector.UtcNow().ToUniversalTime().ToString("r", CultureInfo.InvariantCulture);
        Request.SetRequestHeader("Request-Path", RequestPath);

        // The digest of what is sent: a body cannot be swapped under a signature made for another.
        var contentMd5 = Request.Body is { Length: > 0 } body ? GetMd5Hash(body) : VF_CloudConnector.Md5Empty;
        if (ContentType.Length > 0)
        {
            Log.Info("MD5Hash: " + contentMd5);
            Request.SetRequestHeader("Content-Type", ContentType);
        }

        Request.SetRequestHeader("Date", date);
        var signature = Sign(StringToSign(Request.Method, contentMd5, ContentType, date, RequestPath), _connector.SecretKey);
        Request.SetRequestHeader("Authorization", _connector.AuthorizationScheme + " " + _connector.AccessKey + ":" + signature);
    }

    private void Fail(string error)
    {
        Error = error;
        IsDone = true;
        Log.Error("[VF_CloudRequest] " + Log.Url(Request.Url) + ": " + error);
    }
}
