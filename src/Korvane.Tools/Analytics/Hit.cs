using System.Globalization;
using Microsoft.AspNetCore.WebUtilities;

namespace Korvane.Tools.Analytics;

/// <summary>One hit of the measurement protocol as a collector reads it: its query text and fields.</summary>
internal sealed class Hit
{
    private readonly Dictionary<string, string> _fields;

    private Hit(string payload, Dictionary<string, string> fields)
    {
        Payload = payload;
        _fields = fields;
    }

    public string Payload { get; }

    public string TrackingId => _fields["tid"];

    public string ClientId => _fields["cid"];

    public string HitType => _fields["t"];

    public string? HitId => Field("z");

    /// <summary>Milliseconds the hit waited in the sender's queue.</summary>
    public long? QueueTime => long.TryParse(Field("qt"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var qt) ? qt : null;

    /// <summary>A hit of version 1 with a tracking id, a client id and a type; null for anything else.</summary>
    public static Hit? Parse(string payload)
    {
        if (string.IsNullOrWhiteSpace(payload) || payload.Length > 8192)
        {
            return null;
        }

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, values) in QueryHelpers.ParseQuery(payload.Trim()))
        {
            fields[name] = values.ToString();
        }

        return fields.GetValueOrDefault("v") == "1"
            && fields.GetValueOrDefault("tid") is { Length: > 0 and <= 64 }
            && fields.GetValueOrDefault("cid") is { Length: > 0 and <= 64 }
            && fields.GetValueOrDefault("t") is { Length: > 0 and <= 32 }
            && fields.GetValueOrDefault("z") is null or { Length: <= 64 }
            ? new Hit(payload.Trim(), fields)
            : null;
    }

    public string? Field(string name) => _fields.GetValueOrDefault(name);
}
