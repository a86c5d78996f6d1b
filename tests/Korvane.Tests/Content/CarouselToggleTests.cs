/*
 * Checks that a toggle stores a text index in a state machine's CurrentIndex variable and passes
 * the LoadIndex message on to that machine, finding it by name in any letter case.
 */
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.Tests.Content;

public sealed class CarouselToggleTests
{
    private readonly World _world = new();

    /// <summary>
    /// Text that is no number stores 0 yet still moves the machine to Showing, while an unknown
    /// name leaves the machine in Idle.
    /// </summary>
    [Theory]
    [InlineData("Carousel", "2", 2, "Showing")]
    [InlineData("CAROUSEL", "x", 0, "Showing")]
    [InlineData(null, "1", 1, "Showing")]
    [InlineData("Nobody", "1", 0, "Idle")]
    public void The_index_goes_into_the_carousels_variable_and_the_machine_hears_LoadIndex(string? machineName, string index, int stored, string state)
    {
        var root = new SceneObject("Root", _world);
        var button = new SceneObject("Button", _world);
        button.Transform.SetParent(root.Transform, keepWorld: false);
        var moons = new SceneObject("Moons", _world);
        moons.Transform.SetParent(root.Transform, keepWorld: false);
        var machine = TestMachines.Add(root, """
            [{"name": "Carousel", "object": "Root/Moons", "variables": [{"name": "CurrentIndex", "type": "int"}],
              "states": [{"name": "Idle", "transitions": {"LoadIndex": "Showing"}}, {"name": "Showing"}]}]
            """)[0];
        // Without a name the toggle sits on Moons, the machine's own object; with one it sits on
        // the sibling Button and must search.
        var toggle = (machineName is null ? moons : button).AddComponent<CarouselToggle>();
        toggle.CarouselFsm = machineName;
        _world.Tick(0.1f);

        toggle.SceneObject.SendMessage("SetIndex", index);
        toggle.SceneObject.SendMessage("LoadIndex");

        Assert.Equal(stored, machine.Variables.Find<int>("CurrentIndex")!.Value);
        Assert.Equal(state, machine.ActiveStateName);
    }
}
