using Korvane.Engine;

namespace Korvane.UI;

/// <summary>One entry of a <see cref="WheelPicker"/>: its object, name, label and place on the wheel.</summary>
public sealed class WheelItem
{
    internal WheelItem(SceneObject sceneObject, Text label, int index)
    {
        SceneObject = sceneObject;
        Label = label;
        Index = index;
    }

    public SceneObject SceneObject { get; }

    /// <summary>The item's name (its object's name), which may differ from what its label shows.</summary>
    public string Name => SceneObject.Name;

    public Text Label { get; }

    public int Index { get; }

    public override string ToString() => Name;
}
