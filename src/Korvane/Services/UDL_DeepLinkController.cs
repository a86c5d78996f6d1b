using Korvane.Core;
using Korvane.Engine;
using Korvane.Platform.Links;

namespace Korvane.Services;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to

/// <summary>
/// Connects the platform's deep-link receiver to the command processing on the same object: every
/// link that opens the application becomes a command address and goes to
/// <see cref="ICommandController.HandleLink"/>. A web link is cut down to its last path segment
/// (or the part after its last dot) with the query, under the command scheme, so that
/// https://host/app/enable?id=5 reads as command://enable?id=5.
/// </summary>
public sealed class UDL_DeepLinkController : Component, IDeepLinkBehaviour
{
    private const string CommandScheme = "command://";

    private ICommandController? _controller;
    private DeepLinkReceiver? _receiver;

    /// <summary>The command processing the links go to, once found on the first frame.</summary>
    public ICommandController? Controller => _controller;

    /// <summary>The command address a link stands for: a web link rewritten to the command scheme, any other link as it is.</summary>
    public static string ToCommandLink(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (!link.Contains("http", StringComparison.Ordinal))
        {
            return link;
        }

        var query = link.IndexOf('?', StringComparison.Ordinal);
        if (query < 0)
        {
            return CommandScheme + link;
        }

        var start = link.LastIndexOfAny(['/', '.'], query) + 1;
        return CommandScheme + link[start..];
    }

    /// <summary>A link arrived: logged, rewritten and handed to the command processing.</summary>
    public void OnDeepLinkActivated(LinkActivation activation)
    {
        ArgumentNullException.ThrowIfNull(activation);
        var link = ToCommandLink(activation.Link);
        Log.Info("[UDL_DeepLinkController] DeepLink: Uri: " + Log.Escape(link));
        Log.Info("[UDL_DeepLinkController] DeepLink: RawQueryString: " + Log.Escape(activation.RawQueryString));
        Log.Info("[UDL_DeepLinkController] DeepLink: QueryString  for \"id\": " + Log.Escape(activation.QueryValue("id")));
        if (_controller is null)
        {
            Log.Warning("[UDL_DeepLinkController] No command processing on " + Name + ": the link is not handled");
            return;
        }

        _controller.HandleLink(link);
    }

    protected override void Start()
    {
        _controller = SceneObject.GetComponent<ICommandController>();
        _receiver = DeepLinkReceiver.For(World);
        _receiver.AddListener(OnDeepLinkActivated);
    }

    protected override void OnDestroy() => _receiver?.RemoveListener(OnDeepLinkActivated);
}
