/*
 * Covers the way an event becomes applied actions: look-up by event name and parameter, optional
 * delay, replacement of arguments by exposed parameters, and the action itself. A probe carries
 * the actions; its "mark" action writes to a Journal, and Applied keeps the full arguments. The
 * delay tests move game time forward by ticking the world. Naming and placing of objects made from
 * definitions are checked at the end.
 */
using Korvane.App;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using static Korvane.Tests.Content.Actions;

namespace Korvane.Tests.Content;

/// <summary>Events finding their actions, delays, exposed parameters and the naming of runtime objects.</summary>
public sealed class ActionTests
{
    /// <summary>
    /// A quarter of a second is exact in binary floating point, so sums of frames meet whole delays
    /// without rounding.
    /// </summary>
    private const float Frame = 0.25f;

    private readonly World _world = new();

    [Theory]
    [InlineData("on_loaded", null, "on_loaded", "blue", true)]        // no parameter: every stored parameter
    [InlineData("on_loaded", "", "on_loaded", "Blue", true)]
    [InlineData("On_Loaded", null, "on_loaded", "", true)]            // names ignore case
    [InlineData("on_loaded", "Blue", "on_loaded", "blue", true)]      // the given parameter is lowered
    [InlineData("on_loaded", "Blue", "on_loaded", "Blue", false)]     // the stored one is not
    [InlineData("on_loaded", "blue", "on_loaded", "", false)]
    [InlineData("on_loaded", null, "on_enabled", "", false)]
    [InlineData("on_loaded", null, "", "", false)]                    // no event name never matches
    [InlineData("", null, "", "", false)]
    public void An_event_finds_the_actions_bound_to_its_name_and_parameter(string eventName, string? parameter, string storedEvent, string storedParameter, bool matches)
    {
        var probe = Probe("P", On(storedEvent, "mark", "x", parameter: storedParameter));
        // The look-up by itself applies nothing, so the number of actions returned shows the
        // match.
        Assert.Equal(matches ? 1 : 0, probe.GetActionsForEvent(eventName, parameter).Count);
    }

    /// <summary>
    /// The first action is marked one-time and still runs on the second event, so the flag has no
    /// say in the look-up. "ON_X" is found for "on_x", and the action bound to on_y is passed over.
    /// </summary>
    [Fact]
    public void Actions_come_in_list_order_and_the_lookup_ignores_the_one_time_flag()
    {
        var first = On("on_x", "mark", "1");
        first.OneTime = true;
        var probe = Probe("P", first, On("on_y", "mark", "other"), On("ON_X", "mark", "2"));
        probe.HandleEvent("on_x", null);
        probe.HandleEvent("on_x", null);
        Assert.Equal(["mark 1", "mark 2", "mark 1", "mark 2"], probe.Journal);
    }

    [Fact]
    public void A_delayed_action_is_applied_after_its_seconds_of_game_time_and_one_without_delay_at_once()
    {
        var probe = Probe("P", On("on_go", "mark", "late", delay: 2f), On("on_go", "mark", "now"));
        probe.HandleEvent("on_go", null);
        Assert.Equal(["mark now"], probe.Journal);
        // Runs for t = 0.25 up to 1.75, which is seven ticks or 1.75 seconds. The delayed action
        // must still be waiting then; the eighth tick below brings the time to 2 seconds and
        // applies it.
        for (var t = Frame; t < 2f; t += Frame)
        {
            _world.Tick(Frame);
        }

        Assert.Equal(["mark now"], probe.Journal);
        _world.Tick(Frame);
        Assert.Equal(["mark now", "mark late"], probe.Journal);
    }

    /// <summary>
    /// The values are fixed when the event is handled, not when the delay ends. The definition's
    /// parameter is changed in between, and the journal still shows the first value.
    /// </summary>
    [Fact]
    public void A_delayed_action_keeps_the_exposed_values_it_was_scheduled_with()
    {
        var action = On("on_go", "mark", "stored", delay: 1f);
        var parameter = new ExposedParameterData { Name = "property_value", CurrentValue = "first reference" };
        action.Parameters.Add(parameter);
        var probe = Probe("P", action);
        probe.HandleEvent("on_go", null);

        // Another reference to the same definition looks its actions up meanwhile.
        parameter.CurrentValue = "second reference";
        // Five ticks make 1.25 seconds, past the delay of 1.
        for (var i = 0; i < 5; i++)
        {
            _world.Tick(Frame);
        }

        Assert.Equal(["mark first reference"], probe.Journal);
    }

    [Fact]
    public void Exposed_parameters_replace_the_arguments_by_their_names()
    {
        var picture = new Texture2D(1, 1, "pic");
        var action = On("on_go", "mark", "stored", target: "stored target", property: "stored property");
        // "target_name" takes the place of the target, and "property_value" that of the value
        // along with its object. "colour" names no argument and changes nothing, but is logged
        // like the others. The property has no parameter here and keeps its stored text.
        action.Parameters.Add(new ExposedParameterData { Name = "target_name", CurrentValue = "new target" });
        action.Parameters.Add(new ExposedParameterData { Name = "property_value", CurrentValue = "new value", CurrentObjectValue = picture });
        action.Parameters.Add(new ExposedParameterData { Name = "colour", CurrentValue = "ignored" });
        var plain = On("on_plain", "mark", "plain");
        var probe = Probe("P", action, plain);
        using var log = new LogCapture();

        probe.HandleEvent("on_go", null);
        probe.HandleEvent("on_plain", null);

        Assert.Equal(("mark", "new target", "stored property", "new value", (object?)picture), probe.Applied[0]);
        // The second action has no exposed parameters, so it must get its own stored arguments and
        // nothing left over from the first.
        Assert.Equal(("mark", "", "", "plain", (object?)null), probe.Applied[1]);
        Assert.Equal(
            [
                "Parsing Exposed Parameter. Setting property: target_name to currentValue: new target",
                "Parsing Exposed Parameter. Setting property: property_value to currentValue: new value",
                "Parsing Exposed Parameter. Setting property: colour to currentValue: ignored",
            ],
            log.Lines.Where(l => l.StartsWith("Parsing", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unknown_action_is_logged_with_the_definition_name()
    {
        // The second action has an empty name. It is reported in the same way, which leaves two
        // blanks after "for:" in its line.
        var probe = Probe("Intro", On("on_go", "foo"), On("on_go", ""));
        using var log = new LogCapture();
        probe.HandleEvent("on_go", null);
        Assert.Equal(
            ["[ActionableBehaviour] No action found for: foo on: Intro", "[ActionableBehaviour] No action found for:  on: Intro"],
            log.Lines.Where(l => l.Contains("No action found", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The other probe has actions for the same events. Its empty journal shows that
    /// broadcast_event, too, does not go beyond the component that applies it.
    /// </summary>
    [Fact]
    public void Fire_and_broadcast_event_stay_with_the_component_that_applies_them()
    {
        var probe = Probe("P", On("on_go", "fire_event", "on_a"), On("on_go", "broadcast_event", "on_b"), On("on_a", "mark", "a"), On("on_b", "mark", "b"));
        var other = Probe("Other", On("on_a", "mark", "other a"), On("on_b", "mark", "other b"));
        probe.HandleEvent("on_go", null);
        Assert.Equal(["mark a", "mark b"], probe.Journal);
        Assert.Empty(other.Journal);
    }

    /// <summary>
    /// on_ping and on_pong call each other, and each nested event goes one level deeper. Marks are
    /// made at the on_ping levels, which are every second one, so a limit of 32 gives 16 marks.
    /// </summary>
    [Fact]
    public void Events_that_fire_each_other_for_ever_stop_at_the_nesting_limit()
    {
        var probe = Probe("Loop", On("on_ping", "mark", "ping"), On("on_ping", "fire_event", "on_pong"), On("on_pong", "fire_event", "on_ping"));
        using var log = new LogCapture();
        probe.HandleEvent("on_ping", null);
        Assert.Equal(ActionableBehaviour.MaxEventDepth / 2, probe.Journal.Count);
        Assert.Contains(log.Lines, l => l.StartsWith("[ActionableBehaviour] Events nested more than 32 deep", StringComparison.Ordinal));

        // Handling works again afterwards.
        probe.Journal.Clear();
        // The depth has to be back down after the limit was hit, or this event would be refused
        // and the journal would stay empty.
        probe.HandleEvent("on_pong", null);
        Assert.NotEmpty(probe.Journal);
    }

    [Fact]
    public void Created_objects_are_named_after_the_definition_and_kind_and_sit_at_their_parent_origin()
    {
        var holder = new SceneObject("Holder");
        // The parent is moved off the origin so that an object left at the world's origin would be
        // told apart from one placed at its parent.
        holder.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var definition = Loadable("Dragon");
        var reference = new ReferenceDefinition();
        var probe = LoadableBehaviour.Create<ProbeBehaviour>(definition, holder.Transform, reference);
        Assert.Equal("Dragon (Korvane.Tests.Content.Probe)", probe.Name);
        Assert.Same(holder.Transform, probe.Transform.Parent);
        Assert.Equal(holder.Transform.Position, probe.Transform.Position);
        Assert.Same(holder.Transform, probe.Parent);
        Assert.Same(definition, probe.Data);
        Assert.Same(reference, probe.ReferenceData);
        // The probe had no data yet when it awoke, although Data is set by the time Create
        // returns. Code that runs at awake therefore cannot read the definition.
        Assert.Null(probe.DataAtAwake);

        // An empty name gives way to the id.
        Assert.Equal("d-1 (Korvane.Tests.Content.Probe)", ActionableBehaviour.Create<ProbeBehaviour>(new LoadableDefinition { Id = "d-1" }, null).Name);
    }

    /// <summary>
    /// FileBehaviour becomes "Korvane.File" and SceneBehaviour "Korvane.App.Scene". A class name
    /// that does not end in Behaviour, such as EngineRuntimeController, is kept whole. Object names
    /// and log lines carry these labels, so a change here shows up in both.
    /// </summary>
    [Theory]
    [InlineData(typeof(FileBehaviour), "Korvane.File")]
    [InlineData(typeof(AppBehaviour), "Korvane.App.App")]
    [InlineData(typeof(SceneBehaviour), "Korvane.App.Scene")]
    [InlineData(typeof(LinkBehaviour), "Korvane.App.Link")]
    [InlineData(typeof(MessageBehaviour), "Korvane.App.Message")]
    [InlineData(typeof(EngineRuntimeController), "EngineRuntimeController")]
    public void The_kind_label_is_the_class_name_without_the_content_namespace_and_Behaviour(Type kind, string label) =>
        Assert.Equal(label, ActionableBehaviour.KindLabel(kind));
}
