using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// At start, paints the renderer's slot of <see cref="CarMainColor"/> (its own copy) in a colour
/// picked from <see cref="ColorDatabase"/>, never its last colour unless it has only one.
/// </summary>
public sealed class CarColor : Component
{
    // Slots are told apart by the first characters of their material's text form and a blank.
    private const int ComparedLength = 23;
    private const string InstanceSuffix = " (Instance)";

    public Material? CarMainColor { get; set; }

    public ColorDatabase? ColorDatabase { get; set; }

    /// <summary>The slot painted: the last whose material is (a copy of) <see cref="CarMainColor"/>, else 0.</summary>
    public int MatIndex { get; private set; }

    internal Random Random { get; set; } = Random.Shared;

    /// <summary>A material's text form: its name, without the mark an object's own copy adds.</summary>
    public static string TextForm(Material? material)
    {
        var name = material?.Name ?? string.Empty;
        while (name.EndsWith(InstanceSuffix, StringComparison.Ordinal))
        {
            name = name[..^InstanceSuffix.Length];
        }

        return name;
    }

    protected override void Start()
    {
        // A database without colours has nothing to paint with.
        if (ColorDatabase is not { Colors.Count: > 0 } database || GetComponent<Renderer>() is not { } renderer)
        {
            return;
        }

        var materials = renderer.Materials;
        var wanted = Head(TextForm(CarMainColor));
        for (var i = 0; i < materials.Length; i++)
        {
            if (Head(TextForm(materials[i])) == wanted)
            {
                MatIndex = i;
            }
        }

        if (MatIndex >= materials.Length)
        {
            return;
        }

        var count = database.Colors.Count;
        var pick = count > 1 ? Random.Next(count - 1) : 0;
        materials[MatIndex].Color = database.Colors[pick];
    }

    private static string Head(string form)
    {
        var text = form + " ";
        return text.Length > ComparedLength ? text[..ComparedLength] : text;
    }
}
