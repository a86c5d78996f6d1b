/*
 * Takes the assembly that holds each row's type, reads its references from metadata, and compares
 * the names starting with Korvane against the row's list.
 */
using Korvane.Engine.Raylib;
using Korvane.Platform.Raylib;

namespace Korvane.Integration.Tests;

/// <summary>The layers as the assemblies themselves tell them: which of our projects each one uses.</summary>
public class LayeringTests
{
    public static TheoryData<string, Type, string[]> Layers => new()
    {
        { "the window host sits over the engine model alone", typeof(WindowHost), ["Korvane.Engine"] },
        { "host and platform meet beside the host", typeof(GpuRoomPicture), ["Korvane.Engine", "Korvane.Engine.Raylib", "Korvane.Platform"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Each_layer_uses_only_the_projects_below_it(string layer, Type member, string[] expected)
    {
        // Names are sorted ordinally before a comparison that respects order, so each expected
        // list must be ordinal too: Korvane.Engine comes before Korvane.Engine.Raylib.
        var ours = member.Assembly.GetReferencedAssemblies()
            .Select(a => a.Name ?? string.Empty)
            .Where(n => n.StartsWith("Korvane", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

        Assert.True(ours.SequenceEqual(expected), $"{layer}: uses {string.Join(", ", ours)}");
    }
}
