/*
 * Checks how game events reach their listeners: the calling order, changes to the listener list
 * during a raise, the match between an event's parameter type and the value raised, and the lookup
 * by name in the event manager. Listeners are components on scene objects of one world per test,
 * and every response writes a word into a list, so order and absence can be read from it. No frame
 * is ever ticked: registering, disabling and raising all take effect at once.
 */
using Korvane.Engine;
using Korvane.Events;

namespace Korvane.Tests.Events;

public sealed class GameEventTests
{
    private readonly World _world = new();

    [Fact]
    public void Listeners_are_called_from_the_last_registered_to_the_first_and_a_disabled_one_hears_nothing()
    {
        var e = new GameEvent("ping");
        var heard = new List<string>();
        var a = Listener(e, "A", heard);
        Listener(e, "B", heard);
        Listener(e, "C", heard);

        e.Raise();
        a.Enabled = false;
        e.Raise();

        // The first raise gives "C B A". Disabling A takes it out, so the second adds only "C B".
        Assert.Equal("C B A C B", string.Join(" ", heard));
    }

    [Fact]
    public void A_listener_removed_during_a_raise_is_not_called_and_one_removing_itself_upsets_nobody()
    {
        var e = new GameEvent("ping");
        var heard = new List<string>();
        var a = Listener(e, "A", heard);
        var b = Listener(e, "B", heard);
        var c = Listener(e, "C", heard);

        // C runs first: it takes A away and itself; B still hears, A does not.
        c.Response.AddListener(() =>
        {
            // Both changes hit the listener list while the raise is walking it. Going from last to
            // first, C can remove itself without B being skipped.
            a.Enabled = false;
            c.Enabled = false;
        });
        e.Raise();

        Assert.Equal("C B", string.Join(" ", heard));
        // Disabling takes a listener off the event's list, not just out of the calls.
        Assert.Equal([b], e.Listeners);
    }

    [Fact]
    public void Each_kind_of_value_reaches_its_own_response()
    {
        var heard = new List<string>();
        var target = new SceneObject("Target", _world);
        var listeners = new List<GameEventListener>();
        // Builds an event of one type with a listener that has all seven responses wired. A value
        // that reached the wrong response, or a second one, would show in the list.
        GameEvent Make(EventParameterType type)
        {
            var e = new GameEvent(type.ToString(), type);
            var l = new SceneObject("L", _world).AddComponent<GameEventListener>();
            l.Event = e;
            l.Response.AddListener(() => heard.Add("none"));
            l.BoolResponse.AddListener(v => heard.Add($"bool {v}"));
            // The invariant format keeps "1.5" from becoming "1,5" under another culture.
            l.FloatResponse.AddListener(v => heard.Add(FormattableString.Invariant($"float {v}")));
            l.IntResponse.AddListener(v => heard.Add($"int {v}"));
            l.StringResponse.AddListener(v => heard.Add($"string {v}"));
            l.ObjectResponse.AddListener(v => heard.Add($"object {v}"));
            l.ClassResponse.AddListener(v => heard.Add($"class {v}"));
            listeners.Add(l);
            return e;
        }

        Make(EventParameterType.None).Raise();
        Make(EventParameterType.Bool).Raise(true);
        Make(EventParameterType.Float).Raise(1.5f);
        Make(EventParameterType.Int).Raise(7);
        Make(EventParameterType.String).Raise("hi");
        Make(EventParameterType.Object).Raise(target);
        // The class value is given to the listener directly, not raised through an event. The
        // value alone picks the response here, as this listener's event takes no parameter.
        listeners[0].OnEventRaised(new Uri("http://example.org/"));

        Assert.Equal(["none", "bool True", "float 1.5", "int 7", "string hi", "object Target", "class http://example.org/"], heard);
    }

    [Theory]
    [InlineData(EventParameterType.Int, "none")]
    [InlineData(EventParameterType.None, "string")]
    [InlineData(EventParameterType.String, "object")]
    [InlineData(EventParameterType.Float, "int")]
    public void A_value_of_the_wrong_kind_is_refused_with_the_error_line_and_calls_nobody(EventParameterType type, string raisedWith)
    {
        using var log = new LogCapture();
        var e = new GameEvent("e", type);
        var heard = new List<string>();
        Listener(e, "A", heard);
        // Same listener as the one just made, reached through the event, which also shows that it
        // is registered.
        var l = e.Listeners[0];
        l.IntResponse.AddListener(_ => heard.Add("int"));
        l.StringResponse.AddListener(_ => heard.Add("string"));
        l.ObjectResponse.AddListener(_ => heard.Add("object"));

        switch (raisedWith)
        {
            case "none": e.Raise(); break;
            case "string": e.Raise("x"); break;
            // The cast picks the overload for objects; a bare null could bind to the one for
            // strings. The kind is wrong whatever the value, so null is refused as well.
            case "object": e.Raise((object?)null); break;
            default: e.Raise(3); break;
        }

        Assert.Empty(heard);
        Assert.True(log.Has(LogLevel.Error, "This Event does not support the provided parameter."));
    }

    [Fact]
    public void The_manager_finds_events_by_name_in_any_case_an_empty_event_name_meaning_the_asset_name()
    {
        // The manager is a shared instance, so the names added here must not clash with those of
        // other events in it.
        var manager = EventManager.Instance;
        var onStart = new GameEvent("asset one", eventName: "on_start");
        var unnamed = new GameEvent("Unnamed_Asset", EventParameterType.Int);
        manager.Events.AddRange([onStart, unnamed]);
        var heard = new List<string>();
        var l = Listener(unnamed, "U", heard);
        l.IntResponse.AddListener(v => heard.Add($"int {v}"));

        Assert.Same(onStart, manager.GetEventByName("On_Start"));
        Assert.Same(unnamed, manager.GetEventByName("unnamed_asset"));
        // Once an event has a name of its own, its asset name no longer finds it.
        Assert.Null(manager.GetEventByName("asset one"));
        Assert.False(manager.RaiseEventByName("nothing"));

        // Found, and so true, even when the event refuses a raise without its value.
        using var log = new LogCapture();
        Assert.True(manager.RaiseEventByName("UNNAMED_ASSET"));
        Assert.True(manager.RaiseEventByName("unnamed_asset", 4));
        // Only the raise with 4 got through. The plain response, which would have added "U", stays
        // silent for both raises.
        Assert.Equal(["int 4"], heard);
        Assert.True(log.Has(LogLevel.Error, GameEvent.WrongParameterMessage));
    }

    /// <summary>
    /// Assigning the event registers the listener at once, so the order of calls to this helper is
    /// the order of registration. Its plain response records the listener's name.
    /// </summary>
    private GameEventListener Listener(GameEvent e, string name, List<string> heard)
    {
        var l = new SceneObject(name, _world).AddComponent<GameEventListener>();
        l.Event = e;
        l.Response.AddListener(() => heard.Add(name));
        return l;
    }
}
