/*
 * Covers calling component methods by name through scene objects. Only methods marked with the
 * Message attribute can be reached, SendMessage reports whether one was, and BroadcastMessage also
 * goes down through active children. Receiver logs what it hears, so a test can tell a call from a
 * silent miss.
 */
namespace Korvane.Engine.Tests.Runtime;

public class MessageTests
{
    private class Receiver : Component
    {
        public List<string> Heard { get; } = [];

        [Message]
        public virtual void Play(string? argument) => Heard.Add($"play {argument ?? "-"}");

        /// <summary>
        /// Protected and without a parameter: the marker alone opens it to calls by name, and an
        /// argument that is sent gets dropped.
        /// </summary>
        [Message]
        protected void Reset() => Heard.Add("reset");

        // Not marked: never reachable by name.
        public void Quit() => Heard.Add("quit");
    }

    private sealed class Derived : Receiver
    {
        /// <summary>
        /// Base and override both carry the marker; they must still count as one target, or Play
        /// would be logged twice.
        /// </summary>
        [Message]
        public override void Play(string? argument) => Heard.Add($"derived {argument}");
    }

    [Theory]
    [InlineData("Play", "x", "play x")]
    [InlineData("Play", null, "play -")]
    [InlineData("Reset", "ignored", "reset")]
    public void Marked_methods_are_reached_by_name(string name, string? argument, string expected)
    {
        _ = new World();
        var r = new SceneObject("o").AddComponent<Receiver>();
        Assert.True(r.SceneObject.SendMessage(name, argument));
        Assert.Equal([expected], r.Heard);
    }

    /// <summary>
    /// ToString is inherited from object, so it shows that unmarked base methods stay out of reach
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("Quit")]
    [InlineData("Missing")]
    [InlineData("ToString")]
    public void Unmarked_or_unknown_methods_are_not_called(string name)
    {
        _ = new World();
        var r = new SceneObject("o").AddComponent<Receiver>();
        Assert.False(r.SceneObject.SendMessage(name));
        Assert.Empty(r.Heard);
    }

    [Fact]
    public void An_override_receives_once()
    {
        _ = new World();
        var r = new SceneObject("o").AddComponent<Derived>();
        r.SceneObject.SendMessage("Play", "a");
        Assert.Equal(["derived a"], r.Heard);
    }

    [Fact]
    public void Broadcast_reaches_active_descendants_only()
    {
        _ = new World();
        var root = new SceneObject("root").AddComponent<Receiver>();
        var child = new SceneObject("child").AddComponent<Receiver>();
        var hidden = new SceneObject("hidden").AddComponent<Receiver>();
        child.Transform.SetParent(root.Transform);
        hidden.Transform.SetParent(child.Transform);
        // Its parent stays active, so the object's own flag is what keeps the message out.
        hidden.SceneObject.SetActive(false);
        root.SceneObject.BroadcastMessage("Reset");
        Assert.Single(root.Heard);
        Assert.Single(child.Heard);
        Assert.Empty(hidden.Heard);
    }
}
