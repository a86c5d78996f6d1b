/*
 * Applies actions by name and checks what they leave in the world's preferences, physics, quality
 * settings and application, or in listeners and the log. ApplyAction on a probe attaches an
 * EngineRuntimeController to its object the first time, and that controller does the work. Its
 * operations can also be called with SendMessage, which needs the controller to be there already;
 * tests that go this way on a probe first apply the unknown action "foo" to bring it in. Each test
 * gets its own World, so gravity and quality changes do not leak from one to the next.
 */
using System.Diagnostics;
using System.Numerics;
using Korvane.Content;
using Korvane.Data;
using Korvane.Diagnostics;
using Korvane.Engine;
using Korvane.Platform.Desktop;
using static Korvane.Tests.Content.Actions;

namespace Korvane.Tests.Content;

/// <summary>The shared action vocabulary, applied by name through the runtime controller on the object.</summary>
public sealed class VocabularyTests
{
    /// <summary>
    /// Probes are created without naming a world and join this one, which is how an action on a
    /// probe shows up in its physics, quality and preferences.
    /// </summary>
    private readonly World _world = new();

    private Preferences Preferences => _world.Application.Preferences;

    [Fact]
    public void The_first_action_attaches_a_runtime_controller_to_the_object_once()
    {
        var probe = Probe();
        // Creating the probe is not enough to attach the controller. The first action does it, and
        // the second must find the existing one, even though "foo" names no known operation.
        Assert.Null(probe.GetComponent<EngineRuntimeController>());
        probe.ApplyAction("set_player_pref_string", "", "k", "v", null);
        probe.ApplyAction("foo", "", "", "", null);
        Assert.Single(probe.SceneObject.GetComponents<EngineRuntimeController>());
    }

    [Fact]
    public void Outgoing_events_carry_their_texts()
    {
        var probe = Probe();
        AnalyticsData? record = null;
        var texts = new List<string>();
        probe.OnAnalyticsEvent.AddListener(r => record = r);
        probe.OnProcessCommandEvent.AddListener(t => texts.Add("command " + t));
        probe.OnLoadWebviewEvent.AddListener(t => texts.Add("load " + t));
        probe.OnOpenWebviewEvent.AddListener(t => texts.Add("open " + t));

        // Target, property and value become the three analytics fields in that order.
        probe.ApplyAction("send_analytics_event", "level_done", "level", "3", null);
        // The command is handed to the listener as plain text; the expected string still has its
        // scheme and query.
        probe.ApplyAction("process_command", "", "", "korvane://enable?augmentation=a1", null);
        probe.ApplyAction("load_webview", "", "", "https://example.org/a", null);
        probe.ApplyAction("open_webview", "", "", "https://example.org/b", null);

        Assert.Equal(new AnalyticsData("level_done", "level", "3"), record);
        Assert.Equal(["command korvane://enable?augmentation=a1", "load https://example.org/a", "open https://example.org/b"], texts);
    }

    [Theory]
    [InlineData("set_player_pref_int", "42", 42)]
    [InlineData("set_player_pref_int", "-7", -7)]
    [InlineData("set_player_pref_int", "4.5", 5)]          // not a whole number: the stored 5 stays
    [InlineData("set_player_pref_int", "lots", 5)]
    public void Whole_number_preferences_keep_the_stored_value_for_text_that_is_no_number(string action, string text, int expected)
    {
        Preferences.SetInt("score", 5);
        // Text that does not parse falls back to the stored 5. Reading with a default of -1 would
        // show it if the key had been lost instead.
        Probe().ApplyAction(action, "", "score", text, null);
        Assert.Equal(expected, Preferences.GetInt("score", -1));
    }

    [Theory]
    [InlineData("0.25", 0.25f)]
    [InlineData("1e-3", 0.001f)]
    [InlineData("abc", 1.5f)]
    [InlineData("NaN", 1.5f)]                                 // never stored: it would not survive the file
    public void Number_preferences_read_the_invariant_form(string text, float expected)
    {
        // The stored 1.5 is the fallback for text that is refused. The exponent form "1e-3" is
        // accepted and gives 0.001.
        Preferences.SetFloat("volume", 1.5f);
        Probe().ApplyAction("set_player_pref_float", "", "volume", text, null);
        Assert.Equal(expected, Preferences.GetFloat("volume", -1f));
    }

    [Fact]
    public void A_number_preference_that_was_never_stored_becomes_zero_on_bad_text_and_text_preferences_are_kept_as_given()
    {
        var probe = Probe();
        // The fallback for a key without a value is 0, and it is written, so the key exists
        // afterwards.
        probe.ApplyAction("set_player_pref_float", "", "fresh", "bad", null);
        // The comma stays in the value, because an action has separate arguments for key and value
        // and nothing needs splitting.
        probe.ApplyAction("set_player_pref_string", "", "name", "Ada, 1815", null);
        Assert.True(Preferences.HasKey("fresh"));
        Assert.Equal(0f, Preferences.GetFloat("fresh", -1f));
        Assert.Equal("Ada, 1815", Preferences.GetString("name"));

        probe.ApplyAction("delete_player_pref", "", "name", "", null);
        Assert.False(Preferences.HasKey("name"));
    }

    [Theory]
    [InlineData("(0, -5)", 0f, -5f, 2f)]          // the missing z keeps the default's
    [InlineData("[1, 2, 3]", 1f, 2f, 3f)]
    [InlineData("x, 7", 0f, 7f, 2f)]             // a part that is no number becomes 0
    [InlineData("", 0f, -9.81f, 2f)]
    public void Gravity_is_read_over_the_default_and_reset_to_it(string text, float x, float y, float z)
    {
        // Set before a controller exists, so this vector is what the controller takes as the
        // default. Its unusual z of 2 shows where a part was filled in: "(0, -5)" gives (0, -5,
        // 2), and empty text gives the default unchanged.
        _world.Physics.Gravity = new Vector3(0f, -9.81f, 2f);
        var probe = Probe();
        probe.ApplyAction("set_gravity_vector", "", "", text, null);
        Assert.Equal(new Vector3(x, y, z), _world.Physics.Gravity);
        probe.ApplyAction("reset_gravity_vector", "", "", "", null);
        Assert.Equal(new Vector3(0f, -9.81f, 2f), _world.Physics.Gravity);
    }

    [Fact]
    public void The_default_gravity_is_the_one_before_any_content_changed_it()
    {
        var first = Probe("First");
        first.ApplyAction("set_gravity_vector", "", "", "(0, -1, 0)", null);
        first.ApplyAction("set_cloth_gravity_vector", "", "", "(1, 0, 0)", null);
        // This probe gets its controller after the first one has changed both vectors. Were the
        // default read anew for each controller, the resets below would give (0, -1, 0) and (1, 0,
        // 0).
        var later = Probe("Later");
        using var log = new LogCapture();
        later.ApplyAction("reset_gravity_vector", "", "", "", null);
        later.ApplyAction("reset_cloth_gravity_vector", "", "", "", null);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), _world.Physics.Gravity);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), _world.Physics.ClothGravity);
        Assert.Contains("[EngineRuntimeController] ResetGravityVector to : (0.0, -9.81, 0.0)", log.Lines);
    }

    /// <summary>
    /// The level starts at 3, which is what refused text leaves in place. Spaces around a number
    /// are allowed, a fraction is not.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData(" 1 ", 1)]
    [InlineData("high", 3)]
    [InlineData("2.5", 3)]
    public void The_quality_level_changes_only_for_a_whole_number(string text, int expected)
    {
        Probe().ApplyAction("set_quality_level", "", "", text, null);
        Assert.Equal(expected, _world.Quality.Level);
    }

    /// <summary>
    /// 40 is the distance before the action, so "far" changes nothing.
    /// </summary>
    [Theory]
    [InlineData("12.5", 12.5f)]
    [InlineData("far", 40f)]
    public void The_shadow_distance_changes_only_for_a_number(string text, float expected)
    {
        Probe().ApplyAction("set_shadow_distance", "", "", text, null);
        Assert.Equal(expected, _world.Quality.ShadowDistance);
    }

    [Fact]
    public void Messages_reach_the_object_and_its_descendants_or_a_target_by_path()
    {
        var probe = Probe("Holder");
        var child = new SceneObject("Child");
        child.Transform.SetParent(probe.Transform, keepWorld: false);
        var grandchild = new SceneObject("Grandchild");
        grandchild.Transform.SetParent(child.Transform, keepWorld: false);
        var own = probe.SceneObject.AddComponent<Listener>();
        var deep = grandchild.AddComponent<Listener>();

        // The property name is the method to call and the value is its argument. The listener two
        // levels down hears it as well as the one on the object itself.
        probe.ApplyAction("broadcast_message", "", "Hear", "all", null);
        // The path starts below the probe's own object, so "Holder" is not part of it. The empty
        // value arrives as null, which the listener records as "(none)".
        probe.ApplyAction("send_message", "Child/Grandchild", "Hear", "", null);
        Assert.Equal(["all"], own.Heard);
        Assert.Equal(["all", "(none)"], deep.Heard);

        using var log = new LogCapture();
        // A path that leads nowhere is reported in the log with the target and the sender, and
        // does not throw.
        probe.ApplyAction("send_message", "Child/Nobody", "Hear", "x", null);
        Assert.True(log.Has(LogLevel.Error, "SendMessageToTarget targetGO == null targetName: Child/Nobody context: Holder (Korvane.Tests.Content.Probe)"));
    }

    [Fact]
    public void Quit_asks_the_application_to_end()
    {
        Probe().ApplyAction("quit_app", "", "", "", null);
        Assert.True(_world.Application.IsQuitting);
    }

    [Theory]
    [InlineData("https://example.org/page?x=1", "https://example.org/page?x=1")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("mailto:help@example.org", "mailto:help@example.org")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("; rm -rf ~", null)]
    [InlineData("", null)]
    public void Only_web_and_mail_addresses_are_opened_as_one_argument_without_a_shell(string url, string? opened)
    {
        var started = new List<ProcessStartInfo>();
        var probe = Probe();
        // Brings in the controller, so that its opener can be replaced before an address is
        // opened.
        probe.ApplyAction("foo", "", "", "", null);
        // Records the start request and reports success, so no browser is launched during the
        // test.
        probe.GetComponent<EngineRuntimeController>()!.Opener = new UrlOpener(info =>
        {
            started.Add(info);
            return true;
        });

        probe.ApplyAction("open_url", "", "", url, null);

        if (opened is null)
        {
            Assert.Empty(started);
            return;
        }

        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        // Without a shell, and with the address as a single entry in the argument list, characters
        // such as "?" or "&" reach the program as they are.
        Assert.False(info.UseShellExecute);
        Assert.Equal([opened], info.ArgumentList);
    }

    [Fact]
    public void Reset_and_restart_go_to_the_debug_controller_when_there_is_one()
    {
        var probe = Probe();
        using (var log = new LogCapture())
        {
            // Without a debug controller the request is logged and dropped.
            probe.ApplyAction("reset_app", "", "", "", null);
            Assert.Contains("[EngineRuntimeController] ResetApp: there is no debug controller", log.Lines);
        }

        // The debug controller sits on another object and appears after the first attempt, so it
        // has to be looked up when the action runs and not remembered as missing.
        var debug = new SceneObject("Debug").AddComponent<FakeDebug>();
        probe.ApplyAction("reset_app", "", "", "", null);
        probe.ApplyAction("restart_app", "", "", "", null);
        Assert.Equal(["reset", "restart"], debug.Calls);
    }

    [Fact]
    public void One_text_operations_are_reachable_as_messages()
    {
        var probe = Probe();
        probe.ApplyAction("foo", "", "", "", null);
        // A message carries a method name and one text, so operations with a single argument need
        // no further parsing.
        probe.SceneObject.SendMessage("SetQualityLevel", "1");
        probe.SceneObject.SendMessage("SetGravityVector", "(0, -2, 0)");
        Assert.Equal(1, _world.Quality.Level);
        Assert.Equal(new Vector3(0, -2, 0), _world.Physics.Gravity);
    }

    /// <summary>
    /// The text is either a JSON array or a list split at commas. The array form is needed when the
    /// value has a comma of its own: "Ada, Countess" survives there, while "a, 1, 2" splits into
    /// three parts and is refused. A null key marks the rows that must be refused.
    /// </summary>
    [Theory]
    [InlineData("SetPlayerPrefString", "[\"name\", \"Ada, Countess\"]", "name", "Ada, Countess")]
    [InlineData("SetPlayerPrefString", "name, Ada", "name", "Ada")]
    [InlineData("SetPlayerPrefInt", "level, 7", "level", "7")]
    [InlineData("SetPlayerPrefFloat", "[\"speed\", \"2.5\"]", "speed", "2.5")]
    [InlineData("SetPlayerPrefString", "just-one", null, null)]
    [InlineData("SetPlayerPrefInt", "a, 1, 2", null, null)]
    public void One_text_preferences_take_a_key_and_a_value_and_any_other_count_is_malformed(string message, string text, string? key, string? stored)
    {
        var probe = Probe();
        probe.ApplyAction("foo", "", "", "", null);
        using var log = new LogCapture();

        probe.SceneObject.SendMessage(message, text);

        if (key is null)
        {
            Assert.Contains("[EngineRuntimeController] jsonString malformed: " + text, log.Lines);
            return;
        }

        // Reads the value back by the type it was stored as, and formats it invariantly so that
        // 2.5 does not become "2,5" under some cultures. The defaults would give away a key that
        // was not written.
        var value = message switch
        {
            "SetPlayerPrefInt" => Preferences.GetInt(key, -1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "SetPlayerPrefFloat" => Preferences.GetFloat(key, -1f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => Preferences.GetString(key, "none"),
        };
        Assert.Equal(stored, value);
    }

    /// <summary>
    /// The last column lists who heard what, the root before its child, or "malformed". A lone name
    /// is enough for a broadcast but not for a target, which also needs a method. An array whose
    /// one entry is itself an array in text form is opened again, so the nested row yields "Hear"
    /// with the argument "deep". Round brackets are stripped, and an empty array has no name to
    /// call.
    /// </summary>
    [Theory]
    [InlineData("SendMessageToTarget", "Child, Hear", "Child:(none)")]
    [InlineData("SendMessageToTarget", "[\"Child\", \"Hear\", \"a, b\"]", "Child:a, b")]
    [InlineData("BroadcastMessageToAll", "Hear, hi", "Root:hi Child:hi")]
    [InlineData("BroadcastMessageToAll", "Hear", "Root:(none) Child:(none)")]
    [InlineData("BroadcastMessageToAll", "[\"Hear\"]", "Root:(none) Child:(none)")]
    [InlineData("BroadcastMessageToAll", "[\"[\\\"Hear\\\", \\\"deep\\\"]\"]", "Root:deep Child:deep")]
    [InlineData("BroadcastMessageToAll", "(Hear)", "Root:(none) Child:(none)")]
    [InlineData("SendMessageToTarget", "Child", "malformed")]
    [InlineData("BroadcastMessageToAll", "a, b, c", "malformed")]
    [InlineData("BroadcastMessageToAll", "[]", "malformed")]
    public void One_text_messages_reach_a_target_or_every_descendant_and_a_single_name_goes_without_an_argument(string message, string text, string heard)
    {
        var root = new SceneObject("Root", _world);
        var child = new SceneObject("Child", _world);
        child.Transform.SetParent(root.Transform, keepWorld: false);
        var said = new List<string>();
        // Both listeners write to the same list, so it shows the order across the two objects.
        root.AddComponent<NamedListener>().Said = said;
        child.AddComponent<NamedListener>().Said = said;
        // Attached directly, since there is no probe here whose first action would bring it in.
        var controller = root.AddComponent<EngineRuntimeController>();
        using var log = new LogCapture();

        root.SendMessage(message, text);

        if (heard == "malformed")
        {
            // Refused text must reach no listener at all, not even with the parts that could be
            // read.
            Assert.Empty(said);
            Assert.Contains("[EngineRuntimeController] jsonString malformed: " + text, log.Lines);
        }
        else
        {
            Assert.Equal(heard, string.Join(" ", said));
        }

        Assert.NotNull(controller);
    }

    [Fact]
    public void Developer_mode_goes_to_the_debug_controller_when_there_is_one()
    {
        var probe = Probe();
        probe.ApplyAction("foo", "", "", "", null);
        using (var log = new LogCapture())
        {
            probe.SceneObject.SendMessage("SetDeveloperMode", "true");
            Assert.Contains("[EngineRuntimeController] SetDeveloperMode: there is no debug controller", log.Lines);
        }

        var debug = new SceneObject("Debug").AddComponent<FakeDeveloperMode>();
        probe.SceneObject.SendMessage("SetDeveloperMode", "True");
        // "True" is read regardless of case. Other text such as "yes" counts as false and is still
        // passed on, so the call list has two entries.
        probe.SceneObject.SendMessage("SetDeveloperMode", "yes");
        Assert.Equal([true, false], debug.Calls);
    }

    [Fact]
    public void Changing_the_cloth_gravity_turns_every_cloth_off_for_exactly_one_frame_and_back_as_it_was()
    {
        var probe = Probe();
        probe.ApplyAction("foo", "", "", "", null);
        // The three cloths differ in what must come back: one fully on, one without gravity, one
        // switched off. Simply turning everything on again would get the last two wrong.
        var plain = new SceneObject("Flag").AddComponent<Cloth>();
        var weightless = new SceneObject("Banner").AddComponent<Cloth>();
        weightless.UseGravity = false;
        var off = new SceneObject("Sail").AddComponent<Cloth>();
        off.Enabled = false;
        _world.Tick(0.1f);

        // The missing z comes from the default, which is 0, so the result is (0, -2, 0).
        probe.SceneObject.SendMessage("SetClothGravityVector", "(0, -2)");
        Assert.Equal(new Vector3(0, -2, 0), _world.Physics.ClothGravity);
        Assert.All(new[] { plain, weightless, off }, c => Assert.False(c.Enabled || c.UseGravity));

        // A second change in the same frame keeps what the first one will give back.
        probe.SceneObject.SendMessage("ResetClothGravityVector", null);
        // One tick ends the pause for both changes. Had the second change saved the state it
        // found, with all cloths already off, they would stay off for good.
        _world.Tick(0.1f);

        Assert.Equal((true, true), (plain.Enabled, plain.UseGravity));
        Assert.Equal((true, false), (weightless.Enabled, weightless.UseGravity));
        Assert.Equal((false, true), (off.Enabled, off.UseGravity));
        Assert.Equal(new Vector3(0, -9.81f, 0), _world.Physics.ClothGravity);
    }

    [Fact]
    public void A_cloth_reset_cut_short_by_its_controller_leaving_gives_the_cloth_back_at_once()
    {
        var probe = Probe();
        probe.ApplyAction("foo", "", "", "", null);
        var cloth = new SceneObject("Flag").AddComponent<Cloth>();
        probe.SceneObject.SendMessage("SetClothGravityVector", "(0, -1, 0)");
        Assert.False(cloth.Enabled);

        // No tick has passed since the change, so the waiting restore would not run once its
        // controller is inactive. The cloth must be given back during the deactivation itself.
        probe.SceneObject.SetActive(false);

        Assert.True(cloth.Enabled && cloth.UseGravity);
    }

    private sealed class NamedListener : Component
    {
        /// <summary>
        /// Can be set from outside, so that several listeners can share one list.
        /// </summary>
        public List<string> Said { get; set; } = [];

        /// <summary>
        /// Puts the object's name in front, so "Child:hi" tells who heard the message; a null
        /// argument becomes "(none)" to keep it apart from empty text.
        /// </summary>
        [Message]
        public void Hear(string? text) => Said.Add($"{Name}:{text ?? "(none)"}");
    }

    private sealed class FakeDeveloperMode : Component, Korvane.Core.IDeveloperMode
    {
        public List<bool> Calls { get; } = [];

        /// <summary>
        /// Reports the value set last, or false before the first call.
        /// </summary>
        public bool GetDevMode() => Calls.Count > 0 && Calls[^1];

        public void SetDevMode(bool value) => Calls.Add(value);
    }

    private sealed class Listener : Component
    {
        public List<string> Heard { get; } = [];

        /// <summary>
        /// Writes null as "(none)", so a call without an argument still leaves a visible entry.
        /// </summary>
        [Message]
        public void Hear(string? text) => Heard.Add(text ?? "(none)");
    }

    /// <summary>
    /// Records the calls and resets nothing, so a test can check which of the two was asked for and
    /// in what order.
    /// </summary>
    private sealed class FakeDebug : Component, IDebugController
    {
        public List<string> Calls { get; } = [];

        public void ResetApp() => Calls.Add("reset");

        public void RestartApp() => Calls.Add("restart");
    }
}
