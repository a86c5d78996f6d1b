using System.Globalization;
using System.Text;

namespace Korvane.Platform.Analytics;

/// <summary>
/// One hit of the measurement protocol (version 1) being put together: its type ("&amp;t=") and
/// fields in the order set. <see cref="HitSender"/> adds the common fields (version, tracking id,
/// client id, application name and version) and a hit id, and sends it.
/// </summary>
public sealed class HitBuilder
{
    private readonly HitSender _sender;
    private readonly List<KeyValuePair<string, string>> _fields = [];

    internal HitBuilder(HitSender sender, string hitType)
    {
        _sender = sender;
        HitType = hitType;
    }

    public string HitType { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public HitBuilder Set(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.RemoveAll(f => f.Key == name);
        _fields.Add(new(name, value));
        return this;
    }

    public HitBuilder Set(string name, long value) => Set(name, value.ToString(CultureInfo.InvariantCulture));

    public HitBuilder SetEventCategory(string category) => Set("ec", category);

    public HitBuilder SetEventAction(string action) => Set("ea", action);

    public HitBuilder SetEventLabel(string label) => Set("el", label);

    public HitBuilder SetEventValue(long value) => Set("ev", value);

    public HitBuilder SetNonInteraction() => Set("ni", "1");

    public HitBuilder SetScreenName(string name) => Set("cd", name);

    public HitBuilder SetScreenResolution(int width, int height) => Set("sr", Size(width, height));

    public HitBuilder SetViewportSize(int width, int height) => Set("vp", Size(width, height));

    public HitBuilder SetExceptionDescription(string description) => Set("exd", description);

    public HitBuilder SetExceptionFatal(bool fatal) => Set("exf", fatal ? "1" : "0");

    /// <summary>Queues the hit with the sender (nothing when the sender is disabled or not initialised).</summary>
    public bool Send() => _sender.Send(this);

    /// <summary>The hit's fields as the query text the protocol posts: type first, then the fields as set.</summary>
    public string Payload(IEnumerable<KeyValuePair<string, string>> common, string hitId)
    {
        ArgumentNullException.ThrowIfNull(common);
        var text = new StringBuilder();
        foreach (var (name, value) in common)
        {
            Append(text, name, value);
        }

        Append(text, "t", HitType);
        foreach (var (name, value) in _fields)
        {
            Append(text, name, value);
        }

        Append(text, "z", hitId);
        return text.ToString();
    }

    private static string Size(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);

    private static void Append(StringBuilder text, string name, string value)
    {
        if (text.Length > 0)
        {
            text.Append('&');
        }

        text.Append(name).Append('=').Append(Uri.EscapeDataString(value));
    }
}
