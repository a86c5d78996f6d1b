using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "GetWebData": reads a text from the web-text service. The address is the source (http:// put in
/// front when it has no scheme) with the query appName (the product's name, lower case, no blanks),
/// packageName and, without <c>randomizeResult</c>, textNumber (the next index, from 0), each
/// value escaped. The answer is an entry {"text", "nextFact"} or a list of them; a list is kept,
/// so later runs of the state read its further entries without asking again (in random order with
/// <c>randomizeResult</c>). A failure, an empty answer or one that does not read gives
/// <c>defaultVal</c>.
/// </summary>
public sealed class GetWebData : MachineAction
{
    private WebRequest? _request;
    private JsonArray? _held;
    private int _lastIndex;
    private int _nextIndex;

    public Variable<string>? SourceUrl { get; set; }

    public Variable<string>? AugmentationName { get; set; }

    public Variable<bool>? RandomizeResult { get; set; }

    public Variable<string>? ReturnVal { get; set; }

    public Variable<string>? DefaultVal { get; set; }

    /// <summary>The index the next request asks for, or the next entry of the held list.</summary>
    public int NextIndex => _nextIndex;

    /// <summary>The address the action asks for now (whether it may be fetched is checked when it is sent).</summary>
    public string RequestUrl()
    {
        var source = SourceUrl?.Value ?? string.Empty;
        if (!source.Contains("://", StringComparison.Ordinal))
        {
            source = "http://" + source;
        }

        var product = World.Application.Identity.ProductName.ToLowerInvariant().Replace(" ", string.Empty, StringComparison.Ordinal);
        var url = source + (source.Contains('?', StringComparison.Ordinal) ? "&" : "?")
            + "appName=" + Uri.EscapeDataString(product)
            + "&packageName=" + Uri.EscapeDataString(AugmentationName?.Value ?? string.Empty);
        if (RandomizeResult?.Value != true)
        {
            url += "&textNumber=" + _nextIndex.ToString(CultureInfo.InvariantCulture);
        }

        return url;
    }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<GetWebData>("GetWebData", static p => p
            .String("sourceURL", null, static (a, v) => a.SourceUrl = v)
            .String("augmentationName", null, static (a, v) => a.AugmentationName = v)
            .Bool("randomizeResult", false, static (a, v) => a.RandomizeResult = v)
            .Output<string>("returnVal", VariableType.String, static (a, v) => a.ReturnVal = v)
            .String("defaultVal", null, static (a, v) => a.DefaultVal = v));

    protected override void OnEnter()
    {
        Forget();
        if (_held is not null)
        {
            ReadHeld();
            Finish();
            return;
        }

        var url = RequestUrl();
        Log.Info("[GetWebData] " + Log.Url(url));
        _request = WebActionLimits.Of(World).Send(World, url, out var refusal);
        if (_request is null)
        {
            LogWarning(refusal!);
            Store(DefaultVal?.Value);
            Finish();
        }
    }

    protected override void OnUpdate()
    {
        if (_request is null)
        {
            Finish();
            return;
        }

        if (!_request.IsDone)
        {
            return;
        }

        if (WebActionLimits.Succeeded(_request))
        {
            Read(_request.Text);
        }
        else
        {
            LogWarning($"{Log.Url(_request.Url)}: {WebActionLimits.Failure(_request)}");
            Store(DefaultVal?.Value);
        }

        Forget();
        Finish();
    }

    protected override void OnExit() => Forget();

    protected override void OnTearDown() => Forget();

    private void Read(string body)
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            Store(DefaultVal?.Value);
            _nextIndex = 0;
            return;
        }

        JsonNode? answer;
        try
        {
            answer = JsonNode.Parse(body);
        }
        catch (JsonException e)
        {
            LogWarning("the answer is not JSON: " + e.Message);
            Store(DefaultVal?.Value);
            _nextIndex = 0;
            return;
        }

        if (answer is JsonArray list)
        {
            _held = list;
            ReadHeld();
        }
        else
        {
            ReadEntry(answer);
        }
    }

    private void ReadHeld()
    {
        var count = _held!.Count;
        if (RandomizeResult?.Value == true && count > 2 && _lastIndex == _nextIndex)
        {
            // Any entry but the one shown last.
            var pick = Random.Shared.Next(count - 1);
            _nextIndex = pick >= _lastIndex ? pick + 1 : pick;
        }

        if (_nextIndex >= 0 && _nextIndex < count)
        {
            ReadEntry(_held[_nextIndex]);
        }
    }

    private void ReadEntry(JsonNode? entry)
    {
        if (entry is JsonObject o && Text(o["text"]) is { } text && WholeNumber(o["nextFact"]) is { } next)
        {
            Store(text);
            _lastIndex = _nextIndex;
            _nextIndex = next;
            return;
        }

        Store(DefaultVal?.Value);
        _nextIndex = 0;
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static int? WholeNumber(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<int>(out var n) => n,
        JsonValue v when v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };

    private void Store(string? text)
    {
        if (ReturnVal is not null)
        {
            ReturnVal.Value = text ?? string.Empty;
        }
    }

    private void Forget()
    {
        _request?.Dispose();
        _request = null;
    }
}
