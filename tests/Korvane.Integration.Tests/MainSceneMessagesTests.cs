/*
 * Builds the main scene in the test process, without a window, and drives it by calling its
 * controllers and by ticking the world. The constructor replaces the two outward edges: input
 * comes from a settable key, and addresses to open are recorded in a list. Each test then acts on
 * the message box and reads its state, its title, the recorded addresses or the log.
 */
using Korvane.App;
using Korvane.AR;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Platform.Desktop;
using Korvane.Player;
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>The message box and the command processing as the main scene wires them, in this process over the player's built-in data.</summary>
public sealed class MainSceneMessagesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-main-messages-").FullName;
    private readonly World _world;
    private readonly AppManager _app;
    private readonly MessageController _messages;
    private readonly CommandController _commands;
    private readonly Keys _keys = new();
    private readonly List<string> _opened = [];

    public MainSceneMessagesTests()
    {
        var builtin = Path.Combine(Path.GetDirectoryName(Player.PlayerDll())!, "data");
        var folders = new Folders(Path.Combine(_folder, "user"), builtin);
        _world = new World(new WorldOptions { Application = Engine.Application.Open(AppIdentity.Default, folders), ScreenWidth = 1280, ScreenHeight = 720 });
        _world.InputSource = _keys;
        _app = MainScene.Build(_world, ServerSettingsAsset.Load(builtin));
        _messages = (MessageController)_app.Message!;
        _commands = (CommandController)_app.Command!;
        // The delegate takes the place of starting a process: it keeps the arguments and reports
        // success, so a test can see what would have been opened.
        _commands.Opener = new UrlOpener(info =>
        {
            _opened.Add(string.Join(" ", info.ArgumentList));
            return true;
        });
        _world.Tick(1f / 30f);
        _commands.Initialize();
    }

    public void Dispose()
    {
        // Loading is stopped before the folder is deleted, so that the loader is not left working
        // in a folder that is gone.
        _world.FindFirst<RequestController>(includeInactive: true)?.StopLoader();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("https://example.org/guide", false, "https://example.org/guide")]
    [InlineData("https://example.org/guide", true, "https://example.org/guide")]
    [InlineData("mailto:help@example.org", true, "mailto:help@example.org")]
    [InlineData("javascript:alert(1)", true, "")]
    [InlineData("file:///etc/passwd", false, "")]
    [InlineData("korvane://show?message=QuitMessage", true, "")]
    public void A_link_the_box_asks_for_passes_the_command_checks_before_it_leaves(string url, bool useWebview, string opened)
    {
        using var log = new LogCapture();
        _messages.ShowMessage(new LinkDefinition(url, "Open?", "", useWebview));
        _messages.AnsweredYes();
        Assert.Equal(opened, string.Join(", ", _opened));
        // An error is expected only for a refused address outside the korvane scheme. The
        // javascript row opens nothing and logs the error; the korvane row also opens nothing, but
        // it is a known command and must not log it.
        Assert.Equal(opened.Length == 0 && !url.StartsWith("korvane", StringComparison.Ordinal), log.Has(LogLevel.Error, "No Command available for url: "));
    }

    [Theory]
    [InlineData("camera", "Camera Access Required")]
    [InlineData("save", "Save Failed")]
    [InlineData("share", "Share Failed")]
    public void Failures_elsewhere_bring_their_system_messages(string what, string title)
    {
        var media = (Korvane.Media.MediaManager)_app.MediaManager!;
        // The event is picked from its owner and raised directly, so no camera, disk or sharing
        // failure has to be produced.
        var raise = what switch
        {
            "camera" => _world.FindFirst<HardwareController>(includeInactive: true)!.OnCameraPermissionRejected,
            "save" => media.Gallery!.OnGallerySaveFailed,
            _ => media.Share!.OnSharingFailed,
        };
        raise.Invoke();
        Assert.True(_messages.IsShowingMessage);
        Assert.Equal(title, _messages.Title!.Content);
    }

    [Fact]
    public void One_back_press_closes_the_box_and_the_next_asks_whether_to_quit_and_stays_up()
    {
        _messages.ShowLoadFailedMessage();
        Press(Key.Escape);
        Assert.False(_messages.IsShowingMessage);

        Press(Key.Escape);
        Assert.True(_messages.IsShowingMessage);
        Assert.Equal("Quit App?", _messages.Title!.Content);
        // One more tick without a key shows that the press which opened the question does not also
        // close it.
        _world.Tick(1f / 30f);
        Assert.True(_messages.IsShowingMessage);
    }

    private void Press(Key key)
    {
        // The key is held for one tick and released for the next, so that two calls in a row count
        // as two presses.
        _keys.Held = key;
        _world.Tick(1f / 30f);
        _keys.Held = null;
        _world.Tick(1f / 30f);
    }

    private sealed class Keys : IInputSource
    {
        public Key? Held { get; set; }

        public InputFrame? Poll()
        {
            // A new frame for each poll keeps a released key from lingering; with no key held the
            // frame is empty, not null.
            var frame = new InputFrame();
            if (Held is { } key)
            {
                frame.KeysHeld.Add(key);
            }

            return frame;
        }
    }
}
