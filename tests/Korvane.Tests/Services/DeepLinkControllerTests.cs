/*
 * Follows a deep link from its arrival at DeepLinkReceiver, through UDL_DeepLinkController, to the
 * command controller on the same object. The static ToCommandLink is tested alone with pairs of
 * links and results. The other tests call Build, tick once so that the receiver starts listening,
 * and pass links to Activate. They then look at what FakeCommands received and at what was logged.
 */
using Korvane.Core;
using Korvane.Engine;
using Korvane.Platform.Links;
using Korvane.Services;

namespace Korvane.Tests.Services;

public sealed class DeepLinkControllerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly World _world;

    public DeepLinkControllerTests()
    {
        var folders = new Folders(_folder.File("data"), _folder.File("builtin"));
        _world = new World(new WorldOptions { Application = new Application(AppIdentity.Default, folders, new Preferences()) });
    }

    public static TheoryData<string, string> Rewrites => new()
    {
        // A web link's last path segment before the query is the command.
        { "https://links.example.org/app/enable?id=5", "command://enable?id=5" },
        // Cut after the last dot before the query.
        { "https://links.example.org/app/scene.enable?id=5", "command://enable?id=5" },
        // Dots and slashes in the query do not count.
        { "http://links.example.org/show?url=a.b/c", "command://show?url=a.b/c" },
        // A web link without a query keeps all of itself.
        { "https://links.example.org/app/enable", "command://https://links.example.org/app/enable" },
        // A custom-scheme link goes on unchanged.
        { "korvane://enable?augmentation=a1", "korvane://enable?augmentation=a1" },
        { "command://load?file=f1", "command://load?file=f1" },
    };

    /// <summary>
    /// The rewriting is a static function of the text alone, so these rows need no frame and no
    /// receiver.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewrites))]
    public void LinksBecomeCommandAddresses(string link, string expected) =>
        Assert.Equal(expected, UDL_DeepLinkController.ToCommandLink(link));

    /// <summary>
    /// A link that comes too early is kept and delivered in the first frame, which is why Links is
    /// empty before the tick and filled after it. The receiver finds its command controller by
    /// itself on its own object. The query reaches both the command and the log undecoded, with %20
    /// left as it is.
    /// </summary>
    [Fact]
    public void ALinkFromBeforeTheFirstFrameReachesTheCommandProcessingOnTheSameObjectWithItsLogLines()
    {
        using var log = new LogCapture();
        var (commands, receiver) = Build();

        // The link the application was started with arrives before anyone listens.
        DeepLinkReceiver.For(_world).Activate("https://links.example.org/app/enable?id=5&x=%20y");
        Assert.Empty(commands.Links);
        _world.Tick(1f / 60f);

        Assert.Equal(["command://enable?id=5&x=%20y"], commands.Links);
        Assert.Same(commands, receiver.Controller);
        Assert.Contains("[UDL_DeepLinkController] DeepLink: Uri: command://enable?id=5&x=%20y", log.Lines);
        Assert.Contains("[UDL_DeepLinkController] DeepLink: RawQueryString: id=5&x=%20y", log.Lines);
        Assert.Contains("[UDL_DeepLinkController] DeepLink: QueryString  for \"id\": 5", log.Lines);
    }

    /// <summary>
    /// Once the receiver listens, Activate delivers within the call, with no further tick. A
    /// missing id is no reason to drop the link; the log line simply ends after the colon and
    /// space.
    /// </summary>
    [Fact]
    public void ALinkWithoutAnIdIsHandledAllTheSameAndADestroyedReceiverHearsNoMore()
    {
        using var log = new LogCapture();
        var (commands, receiver) = Build();
        _world.Tick(1f / 60f);

        DeepLinkReceiver.For(_world).Activate("korvane://enable?augmentation=a1");
        Assert.Equal(["korvane://enable?augmentation=a1"], commands.Links);
        Assert.Contains("[UDL_DeepLinkController] DeepLink: QueryString  for \"id\": ", log.Lines);

        receiver.Destroy();
        // The link is sent only after a frame has passed since Destroy, so the test does not
        // depend on whether removal happens at once.
        _world.Tick(1f / 60f);
        DeepLinkReceiver.For(_world).Activate("korvane://enable?augmentation=a2");
        Assert.Single(commands.Links);
    }

    /// <summary>
    /// A link comes from outside the application. If its line feed went into the log as it is, the
    /// text after it would stand on a line of its own and look like a message from AppManager. The
    /// log must therefore show a backslash and an n instead.
    /// </summary>
    [Fact]
    public void ControlCharactersOfALinkAreEscapedInTheLog()
    {
        using var log = new LogCapture();
        Build();
        _world.Tick(1f / 60f);

        DeepLinkReceiver.For(_world).Activate("korvane://enable?id=1\n[AppManager] RunApp");

        Assert.DoesNotContain("[AppManager] RunApp", log.Lines);
        Assert.Contains(log.Lines, l => l.StartsWith("[UDL_DeepLinkController] DeepLink: Uri: korvane://enable?id=1\\n", StringComparison.Ordinal));
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Both components must share one object, because that is where the receiver looks for its
    /// command controller.
    /// </summary>
    private (FakeCommands Commands, UDL_DeepLinkController Receiver) Build()
    {
        var o = new SceneObject("CommandController", _world);
        var commands = o.AddComponent<FakeCommands>();
        return (commands, o.AddComponent<UDL_DeepLinkController>());
    }

    /// <summary>
    /// Only HandleLink is recorded, as it is the call a deep link ends in; the other two members
    /// are empty and exist to satisfy the interface.
    /// </summary>
    private sealed class FakeCommands : Component, ICommandController
    {
        public List<string> Links { get; } = [];

        public void HandleLink(string url) => Links.Add(url);

        public void ProcessUrl(string url, bool useWebview)
        {
        }

        public void ProcessLastCommand()
        {
        }
    }
}
