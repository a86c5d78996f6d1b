/*
 * Tests which controller call each message, link or app action leads to. Events are sent to the
 * behaviours with HandleEvent, their overrides turn them into actions, and the nested MessageBox
 * writes down the call that arrives as a short text such as "show Welcome". The constructor builds
 * the world, the box and the registered behaviours afresh for each test case, since xUnit creates
 * a new instance for each one. Tests that need a showing message set it through the box and then
 * clear the recorded calls.
 */
using Korvane.App;
using Korvane.Data;
using Korvane.Engine;
using static Korvane.Tests.Content.Actions;

namespace Korvane.Tests.App;

/// <summary>The app, message and link behaviours' own actions, against a message box that records what it is asked.</summary>
public sealed class MessageAndLinkTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the box
    /// and the behaviours are created.
    /// </summary>
    private readonly World _world = new();
    private readonly MessageBox _box;
    private readonly MessageBehaviour _welcome;
    private readonly MessageBehaviour _other;
    private readonly LinkBehaviour _shop;

    public MessageAndLinkTests()
    {
        _box = new SceneObject("Messages").AddComponent<MessageBox>();
        _welcome = MessageBehaviour.Create(Message("Welcome", On("yes", "answer_yes"), On("no", "answer_no"), On("hide", "hide_message"), On("show", "show_message")), _box.Transform);
        // Left out of the box's Messages: it only serves as a different message to have on show,
        // never to be looked up by name.
        _other = MessageBehaviour.Create(Message("Other"), _box.Transform);
        _shop = LinkBehaviour.Create(new LinkDefinition("https://example.org/shop", "Shop", "", useWebview: false) { Name = "Shop" }, _box.Transform);
        // Added after the behaviour was created, so the link has to read its overrides from the
        // definition when the event arrives.
        _shop.Data!.Overrides.Add(On("go", "open_link"));
        _box.Messages["Welcome"] = _welcome;
        _box.Links["Shop"] = _shop;
    }

    [Fact]
    public void Behaviours_keep_their_definitions_and_kind_names()
    {
        Assert.Equal("Welcome (Korvane.App.Message)", _welcome.Name);
        Assert.Same(_welcome.Data, _welcome.MessageData);
        Assert.Equal("Shop (Korvane.App.Link)", _shop.Name);
        Assert.Same(_shop.Data, _shop.LinkData);
    }

    /// <summary>
    /// The same action takes two routes: from the link itself it ends in RequestLink, from the app
    /// in ShowMessage with the link, recorded as "confirm". The app's second override names an
    /// unknown link and must add no call.
    /// </summary>
    [Fact]
    public void A_link_opens_itself_without_confirmation_and_the_app_asks_first()
    {
        var app = AppBehaviour.Create(Settings(On("go", "open_link", property: "Shop"), On("go", "open_link", property: "Nowhere")), null);
        using var log = new LogCapture();
        _shop.HandleEvent("go", null);
        Assert.Equal(["request Shop"], _box.Calls);
        Assert.True(log.Has(LogLevel.Warning, "[LinkBehaviour] open_link"));

        _box.Calls.Clear();
        app.HandleEvent("go", null);
        Assert.Equal(["confirm Shop"], _box.Calls);
    }

    [Fact]
    public void The_app_shows_a_data_message_by_name_and_nothing_for_an_unknown_name()
    {
        var app = AppBehaviour.Create(Settings(On("go", "show_message", property: "Welcome"), On("go", "show_message", property: "Missing")), null);
        app.HandleEvent("go", null);
        Assert.Equal(["show Welcome"], _box.Calls);
        Assert.Same(_welcome, _box.CurrentMessage);
    }

    /// <summary>
    /// Each event is sent twice, first with the other message on show, where it must be ignored,
    /// then with the welcome message on show, where it must reach the box once.
    /// </summary>
    [Theory]
    [InlineData("yes", "yes Welcome")]
    [InlineData("no", "no Welcome")]
    [InlineData("hide", "hide Welcome")]
    public void Answers_and_hiding_act_only_while_the_message_is_the_one_showing(string eventName, string call)
    {
        _box.ShowMessage(_other);
        // Removes the "show Other" entry, so that an empty list afterwards means the event itself
        // caused no call.
        _box.Calls.Clear();
        _welcome.HandleEvent(eventName, null);
        Assert.Empty(_box.Calls);

        _box.ShowMessage(_welcome);
        _box.Calls.Clear();
        _welcome.HandleEvent(eventName, null);
        Assert.Equal([call], _box.Calls);
    }

    [Fact]
    public void A_message_logs_every_action_it_applies_and_shows_itself()
    {
        using var log = new LogCapture();
        _welcome.HandleEvent("show", null);
        // Applied directly, without an event or override, to show that the logging belongs to
        // ApplyAction; the text "1" ends up as the integer preference 1.
        _welcome.ApplyAction("set_player_pref_int", "", "seen", "1", null);
        // Other log lines may be written in between, so only the ApplyAction ones are compared, in
        // order.
        Assert.Equal(["[ActionableBehaviour] ApplyAction: show_message", "[ActionableBehaviour] ApplyAction: set_player_pref_int"], log.Lines.Where(l => l.Contains("ApplyAction", StringComparison.Ordinal)));
        Assert.Equal(["show Welcome"], _box.Calls);
        Assert.Equal(1, _world.Application.Preferences.GetInt("seen"));
    }

    [Fact]
    public void Without_a_message_controller_the_actions_log_and_do_nothing()
    {
        _box.SceneObject.Destroy();
        // A frame is run after Destroy before the loose message is made, so that the box is gone
        // when the action looks for a controller.
        _world.Tick(0.1f);
        var loose = MessageBehaviour.Create(Message("Loose", On("show", "show_message")), null);
        using var log = new LogCapture();
        loose.HandleEvent("show", null);
        Assert.Contains("[MessageBehaviour] show_message: there is no message controller", log.Lines);
    }

    private static MessageDefinition Message(string name, params OverrideDefinition[] overrides)
    {
        // The name goes in twice: as the first constructor argument and as Name, which is the part
        // the kind name is appended to.
        var message = new MessageDefinition(name, "", "OK", "") { Name = name };
        message.Overrides.AddRange(overrides);
        return message;
    }

    private static AppSettings Settings(params OverrideDefinition[] overrides)
    {
        var settings = new AppSettings { Name = "App" };
        settings.Overrides.AddRange(overrides);
        return settings;
    }

    /// <summary>Records what it is asked, the way the message controller is asked.</summary>
    private sealed class MessageBox : Component, IMessageController
    {
        public Dictionary<string, MessageBehaviour> Messages { get; } = [];

        public Dictionary<string, LinkBehaviour> Links { get; } = [];

        public List<string> Calls { get; } = [];

        /// <summary>
        /// Changed only by ShowMessage with a message. Hiding and answering leave it in place, so
        /// their entries can still name the message they were meant for.
        /// </summary>
        public MessageBehaviour? CurrentMessage { get; private set; }

        /// <summary>
        /// An unknown name gives null rather than an exception, which lets the tests try names such
        /// as "Missing".
        /// </summary>
        public MessageBehaviour? GetMessageByName(string name) => Messages.GetValueOrDefault(name);

        public LinkBehaviour? GetLinkByName(string name) => Links.GetValueOrDefault(name);

        public void ShowMessage(MessageBehaviour message)
        {
            CurrentMessage = message;
            Calls.Add("show " + message.DisplayName);
        }

        /// <summary>
        /// Showing a link stands for asking before it is opened, so it is recorded as "confirm" and
        /// leaves CurrentMessage alone.
        /// </summary>
        public void ShowMessage(LinkBehaviour link) => Calls.Add("confirm " + link.DisplayName);

        public void RequestLink(LinkBehaviour link) => Calls.Add("request " + link.DisplayName);

        public void HideMessage() => Calls.Add("hide " + CurrentMessage?.DisplayName);

        public void AnsweredYes() => Calls.Add("yes " + CurrentMessage?.DisplayName);

        public void AnsweredNo() => Calls.Add("no " + CurrentMessage?.DisplayName);
    }
}
