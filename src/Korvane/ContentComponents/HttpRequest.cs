using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "HttpRequest": fetches the text at an http or https address (within the web limits). On
/// entering it sends the request and <c>startEvent</c>; when it is done, <c>returnVal</c> gets the
/// body as plain text (<c>defaultVal</c> when it is empty) and <c>succeedEvent</c> is sent, or, for
/// a failure (no answer, a status outside 2xx, too long, too slow, another kind of address),
/// <c>returnVal</c> gets <c>errorVal</c> and <c>failedEvent</c> is sent. Then it finishes.
/// </summary>
public sealed class HttpRequest : MachineAction
{
    private WebRequest? _request;

    public Variable<string>? UrlVal { get; set; }

    public Variable<string>? ErrorVal { get; set; }

    public Variable<string>? DefaultVal { get; set; }

    public Variable<string>? ReturnVal { get; set; }

    public Variable<string>? StartEvent { get; set; }

    public Variable<string>? SucceedEvent { get; set; }

    public Variable<string>? FailedEvent { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<HttpRequest>("HttpRequest", static p => p
            .String("urlVal", null, static (a, v) => a.UrlVal = v)
            .String("errorVal", null, static (a, v) => a.ErrorVal = v)
            .String("defaultVal", null, static (a, v) => a.DefaultVal = v)
            .Output<string>("returnVal", VariableType.String, static (a, v) => a.ReturnVal = v)
            .Event("startEvent", static (a, v) => a.StartEvent = v)
            .Event("succeedEvent", static (a, v) => a.SucceedEvent = v)
            .Event("failedEvent", static (a, v) => a.FailedEvent = v));

    protected override void OnEnter()
    {
        Forget();
        var url = UrlVal?.Value;
        if (string.IsNullOrEmpty(url))
        {
            Finish();
            return;
        }

        _request = WebActionLimits.Of(World).Send(World, url, out var refusal);
        if (_request is null)
        {
            LogWarning(refusal!);
            Failed();
            return;
        }

        SendEvent(StartEvent);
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
            var body = _request.Text;
            Store(body.Length > 0 ? body : DefaultVal?.Value);
            Forget();
            Finish();
            SendEvent(SucceedEvent);
            return;
        }

        LogWarning($"{Log.Url(_request.Url)}: {WebActionLimits.Failure(_request)}");
        Failed();
    }

    protected override void OnExit() => Forget();

    protected override void OnTearDown() => Forget();

    private void Failed()
    {
        Forget();
        Store(ErrorVal?.Value);
        Finish();
        SendEvent(FailedEvent);
    }

    private void Store(string? text)
    {
        if (ReturnVal is not null)
        {
            ReturnVal.Value = text ?? string.Empty;
        }
    }

    // A request still under way when the state is left is stopped: nobody reads its answer.
    private void Forget()
    {
        _request?.Dispose();
        _request = null;
    }
}
