/*
 * Feeds addresses to a CommandController and compares what comes out as text. The constructor
 * connects the events to one list and the desktop's opener to another, so a test can check the
 * order of results as well as silence. Addresses enter through ProcessUrl, ProcessLink or
 * HandleLink. ProcessUrl acts only after Initialize, whereas HandleLink keeps an address that
 * comes earlier until ProcessLastCommand carries it out.
 */
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Platform.Desktop;
using Korvane.Testing;

namespace Korvane.Tests.Core;

/// <summary>Command addresses as deep links, QR codes and data links bring them: what each raises, opens or refuses.</summary>
public sealed class CommandControllerTests
{
    private readonly World _world;
    private readonly CommandController _commands;
    /// <summary>
    /// All events share this list, so the order between different events can be checked, not just
    /// the order within one.
    /// </summary>
    private readonly List<string> _raised = [];
    private readonly List<string> _opened = [];

    public CommandControllerTests()
    {
        var folders = new Folders(Path.GetTempPath(), Path.GetTempPath());
        // The product name matters to the tests: they accept the scheme korvanesample, which is
        // this name in lower case without its space, and refuse korvane or sample alone.
        _world = new World(new WorldOptions { Application = new Application(AppIdentity.Default with { ProductName = "Korvane Sample" }, folders, new Preferences()) });
        _commands = new SceneObject("Commands", _world).AddComponent<CommandController>();
        // A fixed prefix takes the place of the server lookup, so an expected address shows
        // whether a path without a scheme went through this step.
        _commands.ResolveServerPath = path => "https://content.example.org/app/v1-0/pub/" + path;
        _commands.Opener = new UrlOpener(info =>
        {
            // The opener has to start the program directly with an argument list, not through the
            // operating system's shell. The check sits in the delegate, so it runs for each
            // address that is opened.
            Assert.False(info.UseShellExecute);
            // The separator makes argument boundaries visible: "xdg-open | address" means that the
            // address was passed as one argument.
            _opened.Add(info.FileName + " | " + string.Join(" | ", info.ArgumentList));
            return true;
        });
        Record(_commands.OnMessageRecieved, "received");
        Record(_commands.OnOpenWebViewCommand, "webview");
        // This event carries no value, so Record, which needs an Event<string>, cannot be used for
        // it.
        _commands.OnCloseWebViewCommand.AddListener(() => _raised.Add("close"));
        Record(_commands.OnShowMessageCommand, "message");
        Record(_commands.OnDownloadFileCommand, "download");
        Record(_commands.OnEnableContentCommand, "enable");
        Record(_commands.OnLoadContentCommand, "load");
        Record(_commands.OnEnableTargetSetCommand, "enable-set");
        Record(_commands.OnLoadTargetSetCommand, "load-set");
        Record(_commands.OnEnableSceneCommand, "enable-scene");
        Record(_commands.OnLoadSceneCommand, "load-scene");
        Record(_commands.OnGetDataCommand, "get");
    }

    /// <summary>
    /// Keys match whatever their case, and target_set, Target-Set and targetset are the same key.
    /// Spaces are dropped, so "a 1" arrives as a1, but percent escapes are passed on undecoded. An
    /// argument with a second equals sign, without one, or with an unknown key raises nothing, and
    /// of a repeated key the first value wins. With get, the key does not matter and each value is
    /// raised. Close works without arguments, while enable without any does nothing.
    /// </summary>
    [Theory]
    [InlineData("korvanesample://enable?augmentation=a1", "enable a1")]
    [InlineData("KorvaneSample://show?message=Welcome", "message Welcome")]
    [InlineData("command://place?target_set=s1&Augmentation=a1", "enable-set s1, enable a1")]
    [InlineData("command://enable?Target-Set=s1&template=t1&bundle=b1&target=p1&id=x", "enable-set s1, enable t1, enable b1, enable p1, enable x")]
    [InlineData("command://enable?scene=scene-garden", "enable-scene scene-garden")]
    [InlineData("command://load?scene=sc&targetset=s1&augmentation=a1&file=f1", "load-scene sc, load-set s1, load a1, download f1")]
    [InlineData("command://get?anything=scores&other=names", "get scores, get names")]
    [InlineData("command://close", "close")]
    [InlineData("command://en able?augmentation=a 1", "enable a1")]
    [InlineData("command://enable?augmentation=a=1&broken&augmentation2=&x", "")]
    [InlineData("command://enable?augmentation=a1&augmentation=a2", "enable a1")]
    [InlineData("command://enable?colour=red", "")]
    [InlineData("command://dance?augmentation=a1", "")]
    [InlineData("command://enable", "")]
    [InlineData("command://enable?message=a%20b", "message a%20b")]
    public void Commands_raise_their_events_in_argument_order(string url, string expected)
    {
        _commands.Initialize();
        _commands.ProcessUrl(url, useWebview: true);
        Assert.Equal(expected, string.Join(", ", _raised));
        Assert.Empty(_opened);
    }

    /// <summary>
    /// The flag chooses between the web view's event and the desktop's opener for web addresses,
    /// but mailto goes to the opener even when the flag is true. A path without a scheme is
    /// resolved to a server address first and then follows the same choice. The address itself
    /// keeps its case, as the HTTP row shows.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page", true, "webview https://example.org/page", "")]
    [InlineData("HTTP://example.org/page", true, "webview HTTP://example.org/page", "")]
    [InlineData("https://example.org/page?x=1", false, "", "xdg-open | https://example.org/page?x=1")]
    [InlineData("mailto:help@example.org", true, "", "xdg-open | mailto:help@example.org")]
    [InlineData("print/sample-pages.pdf", true, "webview https://content.example.org/app/v1-0/pub/print/sample-pages.pdf", "")]
    [InlineData("print/sample-pages.pdf", false, "", "xdg-open | https://content.example.org/app/v1-0/pub/print/sample-pages.pdf")]
    public void Web_and_mail_addresses_leave_the_application_and_server_paths_resolve_first(string url, bool useWebview, string raised, string opened)
    {
        _commands.Initialize();
        _commands.ProcessUrl(url, useWebview);
        Assert.Equal(raised, string.Join(", ", _raised));
        Assert.Equal(opened, string.Join(", ", _opened));
    }

    /// <summary>
    /// The second text is only a piece of the expected error line. The long row adds 4096 letters
    /// to a start of 30 characters, so at 4126 it is over the limit. Both kinds of broken escape
    /// are covered: too few digits after the percent sign (a%2) and characters that are not
    /// hexadecimal (a%zz1). The two command rows with a foreign scheme show that a well-formed
    /// command does not help if the scheme is unknown.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "javascript:alert(document.cookie)", "No Command available for url: javascript:alert(document.cookie)" },
        { "JavaScript://%0Aalert(1)", "No Command available for url: JavaScript://%0Aalert(1)" },
        { "file:///etc/passwd", "No Command available for url: file:///etc/passwd" },
        { "file:/etc/passwd", "No Command available for url: file:/etc/passwd" },
        { "data:text/html,<script>alert(1)</script>", "No Command available for url: data:text/html" },
        { "tel:+441234", "No Command available for url: tel:+441234" },
        { "korvane://enable?augmentation=a1", "No Command available for url: korvane://enable" },
        { "sample://enable?augmentation=a1", "No Command available for url: sample://enable" },
        { "://enable?augmentation=a1", "No Command available for url: ://enable" },
        { "command://enable?augmentation=" + new string('a', CommandController.MaxUrlLength), "longer than 4096 characters" },
        { "command://enable?augmentation=a%2", "broken percent escape" },
        { "command://enable?augmentation=a%zz1", "broken percent escape" },
        { "https://example.org/%", "broken percent escape" },
        { "command://enable?augmentation=a1\nX", "control characters" },
        { "   ", "the address is empty" },
        { "http://exa mple.org/", "not a well-formed web address" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_or_malformed_addresses_are_refused_with_an_error_and_change_nothing(string url, string line)
    {
        _commands.Initialize();
        // Capturing starts after Initialize, so the length check below looks at the lines written
        // for the refused address.
        using var log = new LogCapture();
        // Both settings of the flag are tried, because a refusal must not depend on which way the
        // address would have left the application.
        _commands.ProcessUrl(url, useWebview: true);
        _commands.ProcessUrl(url, useWebview: false);
        Assert.Empty(_raised);
        Assert.Empty(_opened);
        Assert.True(log.Has(LogLevel.Error, line), string.Join("\n", log.Lines));
        // Addresses come from outside and may be thousands of characters long, so the log line
        // must hold a shortened form rather than the whole text.
        Assert.All(log.Lines, l => Assert.True(l.Length < 400, "a refused address floods the log: " + l.Length));
    }

    [Fact]
    public void A_deep_link_before_start_is_kept_and_carried_out_once_the_application_runs()
    {
        using var log = new LogCapture();
        // Unlike HandleLink, ProcessUrl drops an address that comes before Initialize without
        // logging it: "early" does not turn up again later in this test.
        _commands.ProcessUrl("command://enable?augmentation=early", useWebview: true);
        Assert.Empty(log.Lines);

        // Before the start a link is announced through OnMessageRecieved and kept in CommandUrl,
        // but its command is not raised yet.
        _commands.HandleLink("korvanesample://enable?augmentation=a1");
        Assert.Equal(["received korvanesample://enable?augmentation=a1"], _raised);
        Assert.Equal("korvanesample://enable?augmentation=a1", _commands.CommandUrl);

        _commands.Initialize();
        _commands.ProcessLastCommand();
        // The list was not cleared, so the first entry is still the one from the link's arrival.
        // The address is announced a second time when it is carried out, just before its command.
        Assert.Equal(["received korvanesample://enable?augmentation=a1", "received korvanesample://enable?augmentation=a1", "enable a1"], _raised);

        // Carried out once: a later call finds nothing left.
        _raised.Clear();
        _commands.ProcessLastCommand();
        Assert.Empty(_raised);
        Assert.Equal(string.Empty, _commands.CommandUrl);
    }

    [Fact]
    public void A_deep_link_while_running_is_carried_out_at_once_and_not_again()
    {
        _commands.Initialize();
        // While running, the link is announced once and carried out within this call, which is why
        // ProcessLastCommand finds nothing to do afterwards.
        _commands.HandleLink("command://show?message=Welcome");
        Assert.Equal(["received command://show?message=Welcome", "message Welcome"], _raised);
        _raised.Clear();
        _commands.ProcessLastCommand();
        Assert.Empty(_raised);
    }

    [Fact]
    public void A_data_link_uses_its_own_web_view_choice()
    {
        _commands.Initialize();
        // The choice travels with the LinkDefinition: page A, with false, goes to the desktop's
        // opener and page B, with true, to the web view.
        _commands.ProcessLink(new LinkDefinition("https://example.org/a", "A", "", useWebview: false));
        _commands.ProcessLink(new LinkDefinition("https://example.org/b", "B", "", useWebview: true));
        Assert.Equal(["xdg-open | https://example.org/a"], _opened);
        Assert.Equal(["webview https://example.org/b"], _raised);
    }

    [Fact]
    public void The_web_views_message_scheme_carries_commands_once_it_is_known()
    {
        _commands.Initialize();
        _commands.ProcessUrl("pagemsg://enable?augmentation=a1", useWebview: true);
        Assert.Empty(_raised);

        // The scheme is set in mixed case while the address uses lower case, so this also shows
        // that the two are compared without regard to case.
        _commands.WebViewMessageScheme = "PageMsg";
        _commands.ProcessUrl("pagemsg://enable?augmentation=a1", useWebview: true);
        Assert.Equal(["enable a1"], _raised);
    }

    /// <summary>
    /// Initialize is not called, so ParseProtocol has to work before the start. The product's own
    /// scheme is reported as "command", and both an empty scheme and a missing one as "none".
    /// </summary>
    [Theory]
    [InlineData("https://example.org", "https")]
    [InlineData("KorvaneSample://x", "command")]
    [InlineData("mailto:someone@example.org", "mailto")]
    [InlineData("://x", "none")]
    [InlineData("no scheme here", "none")]
    public void Protocols_are_read_in_lower_case_and_the_applications_own_is_a_command(string url, string protocol) =>
        Assert.Equal(protocol, _commands.ParseProtocol(url));

    [Fact]
    public void A_command_with_messages_and_files_of_the_wrong_kind_says_so()
    {
        _commands.Initialize();
        using var log = new LogCapture();
        // A file goes with load and a message with enable or show. Swapped round, each pair has to
        // raise nothing and log an error naming the kind, unlike an unknown key, for which the
        // tests above ask only that nothing is raised.
        _commands.ProcessUrl("command://enable?file=f1", useWebview: true);
        _commands.ProcessUrl("command://load?message=m1", useWebview: true);
        Assert.Empty(_raised);
        Assert.True(log.Has(LogLevel.Error, "file type not implemented"));
        Assert.True(log.Has(LogLevel.Error, "message type not implemented"));
    }

    private void Record(Event<string> e, string name) => e.AddListener(v => _raised.Add(name + " " + v));
}
