/*
 * Drives a message box the way the application does and reads back its title, its buttons, its
 * answers and the log. The constructor builds the box and a scripted pointer in one UI world. A
 * test then hands over its data messages and links through SetupController, shows something, and
 * answers it by method call, tap or key. Actions bound to a message are seen through their
 * "ApplyAction" log lines, so a LogCapture has to be open before the step it should witness. xUnit
 * makes a new instance for each test case, so no box, world or pointer state carries over.
 */
using System.Numerics;
using Korvane.App;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Testing;
using Korvane.Tests.UI;
using Korvane.UI;
using static Korvane.Tests.Content.Actions;

namespace Korvane.Tests.App;

/// <summary>The message box as the application uses it: data and system messages, answers, the pointer and the back key.</summary>
public sealed class MessageControllerTests
{
    /// <summary>
    /// Tap positions in the tests are points on this 1280 by 720 screen.
    /// </summary>
    private readonly UiWorld _ui = new(1280, 720);
    private readonly MessageController _box;
    private readonly ScriptedPointer _input;

    /// <summary>
    /// Box and pointer must share one world, or the taps would not reach the box. The tick comes
    /// after both exist, so each test starts with a box that has already been through a frame.
    /// </summary>
    public MessageControllerTests()
    {
        _box = MessageBox.Build(_ui.World);
        _input = new ScriptedPointer(_ui.World);
        _ui.Tick();
    }

    /// <summary>
    /// A button shows when its text is not empty, the divider needs both buttons and the bar needs
    /// at least one. With "" and "LATER" the No button and the bar appear, but there is nothing to
    /// divide.
    /// </summary>
    [Theory]
    [InlineData("YES", "NO", true, true, true, true)]
    [InlineData("OK", "", true, false, false, true)]
    [InlineData("", "LATER", false, true, false, true)]
    [InlineData("", "", false, false, false, false)]
    public void The_box_shows_only_the_parts_the_message_has(string yes, string no, bool yesShown, bool noShown, bool divider, bool bar)
    {
        _box.SetupController([Named("Ask", new MessageDefinition("Title", "", yes, no))], [], internetRequired: false);
        _box.ShowMessageByName("Ask");
        Assert.True(_box.IsShowingMessage);
        Assert.Equal(yesShown, _box.YesButton!.ActiveSelf);
        Assert.Equal(noShown, _box.NoButton!.ActiveSelf);
        Assert.Equal(divider, _box.ButtonDivider!.ActiveSelf);
        Assert.Equal(bar, _box.ButtonBar!.ActiveSelf);
        Assert.True(_box.TitleBar!.ActiveSelf);
        // The description passed in is empty, so its bar is hidden, while the title bar stays
        // because "Title" has content.
        Assert.False(_box.DescriptionBar!.ActiveSelf);
        Assert.Equal("Title", _box.Title!.Content);
        Assert.Equal(yes, _box.YesText!.Content);
    }

    /// <summary>
    /// Each row names a data message, and the title tells which text won. "time_out" and "TIMEOUT"
    /// both reduce to the same name as "Time Out" and replace the system text. The hyphen in
    /// "Time-Out" is not dropped, so that message is not matched and the system's "Still there?"
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("Time Out", "Still looking?")]
    [InlineData("time_out", "Still looking?")]
    [InlineData("TIMEOUT", "Still looking?")]
    [InlineData("Time-Out", "Still there?")]
    public void A_data_message_replaces_a_system_one_when_the_names_match_without_blanks_and_underscores(string name, string shownTitle)
    {
        _box.SetupController([Named(name, new MessageDefinition("Still looking?", "Hold a page in view.", "OK", ""))], [], internetRequired: false);
        _box.ShowTimoutMessage();
        Assert.Equal(shownTitle, _box.Title!.Content);
    }

    /// <summary>
    /// Both button texts are empty, so there is nothing to aim at and a tap anywhere counts as yes.
    /// That answer has to run the bound action as well as close the box, which is why two log lines
    /// are checked.
    /// </summary>
    [Fact]
    public void A_message_without_buttons_closes_with_a_tap_that_began_while_it_showed_answering_yes()
    {
        var tip = Named("Tip", new MessageDefinition("Tap anywhere", "", "", ""), On("on_message_answered_yes", "tip_answered"));
        _box.SetupController([tip], [], internetRequired: false);
        using var log = new LogCapture();

        // A press that began before the box showed (the tap that opened it) does not close it.
        _input.Press(new Vector2(100f, 100f));
        _box.ShowMessageByName("Tip");
        _input.Release();
        Assert.True(_box.IsShowingMessage);

        // The same point as before, but now press and release both fall while the box is up; the
        // start of the press makes the difference, not its position.
        _input.Click(new Vector2(100f, 100f));
        Assert.False(_box.IsShowingMessage);
        Assert.True(log.Has(LogLevel.Info, "[ActionableBehaviour] ApplyAction: tip_answered"));
        Assert.True(log.Has(LogLevel.Info, "[PopupController] AnsweredYes: Tap anywhere"));
    }

    [Fact]
    public void A_tap_beside_the_buttons_leaves_a_message_with_buttons_up_and_its_button_answers_it()
    {
        _box.SetupController([Named("Ask", new MessageDefinition("Sure?", "Really?", "YES", ""))], [], internetRequired: false);
        var answers = 0;
        // Counts the yes answers over both taps, so a final 1 proves that the tap beside the
        // button answered nothing.
        _box.OnYesEvent.AddListener(() => answers++);
        _box.ShowMessageByName("Ask");
        _ui.Tick(5);
        _input.Click(new Vector2(20f, 20f));
        Assert.True(_box.IsShowingMessage);

        // The button's rectangle is read here, after the five ticks, so the click goes where the
        // button stands now and not where it was when the box opened.
        _input.Click(Centre(_box.YesButton!));
        Assert.False(_box.IsShowingMessage);
        Assert.Equal(1, answers);
    }

    /// <summary>
    /// Both answers are bound to the same action, "answered", so one missing log line rules out yes
    /// and no together. The "hidden" line shows that closing by key still raises on_message_hidden.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_message_without_answering_it()
    {
        var ask = Named("Ask", new MessageDefinition("Sure?", "", "YES", "NO"), On("on_message_answered_yes", "answered"), On("on_message_answered_no", "answered"), On("on_message_hidden", "hidden"));
        _box.SetupController([ask], [], internetRequired: false);
        _box.ShowMessageByName("Ask");
        using var log = new LogCapture();
        _input.PressKey(Key.Escape);
        Assert.False(_box.IsShowingMessage);
        Assert.True(log.Has(LogLevel.Info, "ApplyAction: hidden"));
        Assert.False(log.Has(LogLevel.Info, "ApplyAction: answered"));
    }

    /// <summary>
    /// The last two arguments of the definition are the operation names sent for yes and for no. A
    /// listener below the box hears the one that belongs to the given answer.
    /// </summary>
    [Theory]
    [InlineData(true, "Yes")]
    [InlineData(false, "No")]
    public void An_answer_sends_its_own_operation_name_to_the_box_and_below(bool yes, string expected)
    {
        var target = new SceneObject("Listener", _ui.World);
        // Being a child of the box is what puts the listener in reach of the operation.
        target.Transform.SetParent(_box.Transform, keepWorld: false);
        var listener = target.AddComponent<AnswerListener>();
        _box.SetupController([Named("Ask", new MessageDefinition("Sure?", "", "YES", "NO", "Yes", "No"))], [], internetRequired: false);
        _box.ShowMessageByName("Ask");
        if (yes)
        {
            _box.AnsweredYes();
        }
        else
        {
            _box.AnsweredNo();
        }

        // Comparing the whole list also rules out a second delivery and the other answer's
        // operation.
        Assert.Equal([expected], listener.Heard);
        Assert.False(_box.IsShowingMessage);
    }

    [Fact]
    public void A_second_message_replaces_the_first_and_only_it_hears_the_hiding()
    {
        var first = Named("First", new MessageDefinition("One", "", "OK", ""), On("on_message_hidden", "first_hidden"));
        var second = Named("Second", new MessageDefinition("Two", "", "OK", ""), On("on_message_hidden", "second_hidden"));
        _box.SetupController([first, second], [], internetRequired: false);
        // Opened before the first message shows, so a hiding event raised at the moment of
        // replacement would be caught too.
        using var log = new LogCapture();
        _box.ShowMessageByName("First");
        _box.ShowMessageByName("Second");
        Assert.Equal("Two", _box.Title!.Content);
        // Hides the box once, for "Second". "First" gets no hiding event, neither when it is
        // replaced nor now, so an action bound to its on_message_hidden does not run after a
        // replacement.
        _box.HideMessage();
        Assert.True(log.Has(LogLevel.Info, "ApplyAction: second_hidden"));
        Assert.False(log.Has(LogLevel.Info, "ApplyAction: first_hidden"));
    }

    /// <summary>
    /// The yes callback shows "Next" from inside AnsweredYes. If the box were hidden after the
    /// callback ran, it would take the follow-up down with it, so the order of closing and calling
    /// back matters here.
    /// </summary>
    [Fact]
    public void An_answer_that_shows_a_follow_up_leaves_the_follow_up_up()
    {
        var next = Named("Next", new MessageDefinition("Next", "", "OK", ""));
        _box.SetupController([next], [], internetRequired: false);
        _box.ShowMessage(new MessageDefinition("First", "", "GO", "", () => _box.ShowMessageByName("Next"), null));
        _box.AnsweredYes();
        Assert.True(_box.IsShowingMessage);
        Assert.Equal("Next", _box.Title!.Content);
    }

    /// <summary>
    /// Showing the quit message through its own method takes the texts and actions of the data
    /// message named "QuitMessage" but keeps the quitting on yes. Both effects are checked: the
    /// application flag and the "leaving" action.
    /// </summary>
    [Fact]
    public void A_replaced_quit_message_still_quits_besides_its_data_actions()
    {
        var quit = Named("QuitMessage", new MessageDefinition("Leave?", "", "YES", "NO"), On("on_message_answered_yes", "leaving"));
        _box.SetupController([quit], [], internetRequired: false);
        using var log = new LogCapture();
        _box.ShowQuitMessage();
        // No is answered first because it leaves the application running, so the same box can then
        // be shown again for yes.
        _box.AnsweredNo();
        Assert.False(_ui.World.Application.IsQuitting);

        _box.ShowQuitMessage();
        _box.AnsweredYes();
        Assert.True(_ui.World.Application.IsQuitting);
        Assert.True(log.Has(LogLevel.Info, "ApplyAction: leaving"));

        // Shown by name, the same data message is only itself: no quitting.
        var again = new UiWorld();
        // A second world is needed because the first application is already quitting, and its flag
        // could no longer show that this answer does nothing.
        var other = MessageBox.Build(again.World);
        other.SetupController([Named("QuitMessage", new MessageDefinition("Leave?", "", "YES", "NO"))], [], internetRequired: false);
        other.ShowMessageByName("QuitMessage");
        other.AnsweredYes();
        Assert.False(again.World.Application.IsQuitting);
    }

    /// <summary>
    /// When the internet is optional, the yes button reads "OK" and just closes the message. When
    /// it is required, the same button reads "QUIT" and answering it quits the application.
    /// </summary>
    [Theory]
    [InlineData(false, "No Internet", "OK", false)]
    [InlineData(true, "Internet Required", "QUIT", true)]
    public void The_no_internet_message_depends_on_whether_the_internet_is_required(bool required, string title, string yes, bool quits)
    {
        _box.SetupController([], [], required);
        _box.ShowNoInternetMessage();
        // Kept before the answer closes the box, to be compared with the behaviour used by the
        // second showing.
        var shown = _box.CurrentMessage;
        Assert.Equal(title, _box.Title!.Content);
        Assert.Equal(yes, _box.YesText!.Content);
        _box.AnsweredYes();
        Assert.Equal(quits, _ui.World.Application.IsQuitting);

        // One behaviour per kind, however often it shows.
        _box.ShowNoInternetMessage();
        Assert.Same(shown, _box.CurrentMessage);
    }

    [Fact]
    public void A_link_is_confirmed_first_and_requested_on_ok()
    {
        var guide = new LinkDefinition("https://example.org/guide", "Guide", "Read it", useWebview: true) { Name = "Guide Link" };
        _box.SetupController([], [guide], internetRequired: false);
        var requested = new List<LinkDefinition>();
        _box.OnLinkRequested.AddListener(requested.Add);
        // "guide_link" finds the link named "Guide Link", so link names too are matched without
        // regard to case, blanks and underscores.
        _box.ShowMessage(_box.GetLinkByName("guide_link")!);
        Assert.Equal("Guide", _box.Title!.Content);
        Assert.Equal("Cancel", _box.NoText!.Content);
        _box.AnsweredNo();
        Assert.Empty(requested);

        // The guide is shown straight after the support link call, and it is the guide that the
        // yes answer requests; the list ends with that one entry.
        _box.ShowSupportLinkMessage();
        _box.ShowMessage(guide);
        _box.AnsweredYes();
        Assert.Equal([guide], requested);
    }

    /// <summary>
    /// The xl flag changes the folder and keeps the file name: images/targets/page.png becomes
    /// images/targets_xl/page.png. Without the flag the path is requested as given. UseWebview is
    /// false in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, "images/targets_xl/page.png")]
    [InlineData(false, "images/targets/page.png")]
    public void The_target_download_offers_the_print_size_picture_outside_the_web_view(bool xl, string path)
    {
        _box.SetupController([], [], internetRequired: false);
        var requested = new List<LinkDefinition>();
        _box.OnLinkRequested.AddListener(requested.Add);
        _box.ShowTargetDownloadMessage(new FileDefinition("images/targets/page.png"), xl);
        Assert.Equal("Target Image", _box.Title!.Content);
        _box.AnsweredYes();
        var link = Assert.Single(requested);
        Assert.Equal(path, link.Url);
        Assert.False(link.UseWebview);
    }

    [Fact]
    public void Unknown_names_warn_and_show_nothing()
    {
        _box.SetupController([], [], internetRequired: false);
        using var log = new LogCapture();
        _box.ShowMessageByName("Nowhere");
        Assert.Null(_box.GetLinkByName("Nothing"));
        // No data message has been set up, so there is no startup message to show and the box
        // stays closed.
        _box.ShowStartupMessage();
        Assert.False(_box.IsShowingMessage);
        Assert.Contains("Message not Found: Nowhere", log.Warnings);
        Assert.Contains("Link not Found: Nothing", log.Warnings);
    }

    /// <summary>
    /// Sets the name that look-ups go by and appends the actions, changing the given message itself
    /// and returning it. Pass a new definition each time, since a shared one would collect the
    /// actions of every call.
    /// </summary>
    private static MessageDefinition Named(string name, MessageDefinition message, params OverrideDefinition[] overrides)
    {
        message.Name = name;
        message.Overrides.AddRange(overrides);
        return message;
    }

    /// <summary>
    /// Gives the middle of the object's screen rectangle at the time of the call. The object must
    /// have a RectTransform.
    /// </summary>
    private static Vector2 Centre(SceneObject o)
    {
        return o.GetComponent<RectTransform>()!.GetScreenRect().Center;
    }

    /// <summary>
    /// Records the operations that reach it, in order of arrival; the method names Yes and No are
    /// the operation names the message sends.
    /// </summary>
    private sealed class AnswerListener : Component
    {
        public List<string> Heard { get; } = [];

        [Message]
        public void Yes() => Heard.Add("Yes");

        [Message]
        public void No() => Heard.Add("No");

        // Not an operation a message may reach.
        public void Other() => Heard.Add("Other");
    }
}
