using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>Every time its object becomes active, one of its children, picked at random, is the only one active.</summary>
public sealed class EnableRandomChild : Component
{
    /// <summary>Where the pick comes from (tests give a seeded one).</summary>
    internal Random Random { get; set; } = Random.Shared;

    protected override void OnEnable()
    {
        var children = Transform.Children;
        if (children.Count == 0)
        {
            return;
        }

        var chosen = Random.Next(children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetActive(i == chosen);
        }
    }
}
