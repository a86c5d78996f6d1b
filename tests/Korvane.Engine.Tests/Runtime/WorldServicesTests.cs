/*
 * Specifies the per-world registry that maps a type to one service object. Set overwrites,
 * GetOrAdd builds only when the type has no entry, and Remove makes the type absent again. Cases
 * pairs short call sequences with the service name they should leave behind, and the remaining
 * tests cover factories and the separation between worlds.
 */
namespace Korvane.Engine.Tests.Runtime;

public class WorldServicesTests
{
    /// <summary>
    /// A null third value means that no Probe may be registered afterwards. "set as another type"
    /// ends that way because entries are keyed by the type argument, here object, and not by the
    /// runtime type of the instance.
    /// </summary>
    public static TheoryData<string, Action<WorldServices>, string?> Cases => new()
    {
        { "absent", _ => { }, null },
        { "set", s => s.Set(new Probe("a")), "a" },
        { "replaced", s => { s.Set(new Probe("a")); s.Set(new Probe("b")); }, "b" },
        { "removed", s => { s.Set(new Probe("a")); Assert.True(s.Remove<Probe>()); }, null },
        { "set as another type", s => s.Set<object>(new Probe("a")), null },
        { "got or added", s => s.GetOrAdd(_ => new Probe("made")), "made" },
        { "set before get-or-add", s => { s.Set(new Probe("a")); s.GetOrAdd(_ => new Probe("made")); }, "a" },
        { "added again after removal", s => { s.GetOrAdd(_ => new Probe("first")); s.Remove<Probe>(); s.GetOrAdd(_ => new Probe("second")); }, "second" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_service_of_a_type_is_the_last_one_set_or_made(string name, Action<WorldServices> steps, string? expected)
    {
        var services = new World().Services;
        steps(services);
        if (expected is null)
        {
            Assert.False(services.TryGet<Probe>(out _), name);
            Assert.Throws<InvalidOperationException>(services.Get<Probe>);
            Assert.False(services.Remove<Probe>());
        }
        else
        {
            Assert.True(services.TryGet<Probe>(out var found), name);
            Assert.Same(found, services.Get<Probe>());
            Assert.Equal(expected, found.Name);
        }
    }

    [Fact]
    public void Get_or_add_makes_the_service_once_from_its_own_world()
    {
        var world = new World();
        var made = new List<World>();
        Probe Make(World w)
        {
            made.Add(w);
            return new Probe("made");
        }

        var first = world.Services.GetOrAdd(Make);
        Assert.Same(first, world.Services.GetOrAdd(Make));
        // A single entry shows that the second GetOrAdd skipped the factory, and that the first
        // passed in the owning world.
        Assert.Same(world, Assert.Single(made));
    }

    [Fact]
    public void A_factory_may_add_the_services_it_needs()
    {
        var services = new World().Services;
        // The inner call registers Probe while the outer one is still waiting for its Holder, so
        // the registry must tolerate changes made during a factory call.
        var outer = services.GetOrAdd(w => new Holder(w.Services.GetOrAdd(_ => new Probe("inner"))));
        Assert.Same(outer.Inner, services.Get<Probe>());
        Assert.Same(outer, services.Get<Holder>());
    }

    [Fact]
    public void A_world_sees_only_its_own_services()
    {
        var one = new World();
        var other = new World();
        one.Services.Set(new Probe("one"));
        Assert.False(other.Services.TryGet<Probe>(out _));
        // As records the two Holders are equal by value, so it takes a reference check to tell
        // them apart.
        Assert.NotSame(one.Services.GetOrAdd(_ => new Holder(null)), other.Services.GetOrAdd(_ => new Holder(null)));

        // The engine's own per-world collaborators go through the registry the same way.
        Assert.NotSame(UiContext.For(one), UiContext.For(other));
        Assert.Same(UiContext.For(one), one.Services.Get<UiContext>());
        // Find only looks and gives null when there is nothing, while For creates on demand.
        // Creating one for other must leave one without.
        Assert.Null(DebugDraw.Find(other));
        Assert.Same(DebugDraw.For(other), DebugDraw.Find(other));
        Assert.Null(DebugDraw.Find(one));
    }

    private sealed record Probe(string Name);

    private sealed record Holder(Probe? Inner);
}
