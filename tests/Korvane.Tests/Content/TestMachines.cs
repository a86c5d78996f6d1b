using System.Text;
using System.Text.Json.Nodes;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Platform.Machines;
using Korvane.Platform.Packages;

namespace Korvane.Tests.Content;

/// <summary>Machines from manifest text, made on a hand-built object tree (the manifest's template is written from the tree).</summary>
internal static class TestMachines
{
    /// <summary>The machines of <paramref name="machines"/> (a JSON array; object paths start with the root's name), made on the tree under <paramref name="root"/>.</summary>
    public static IReadOnlyList<StateMachine> Add(SceneObject root, string machines, ActionRegistry? registry = null, string globals = "[]")
    {
        var template = new JsonObject { ["name"] = root.Name, ["root"] = Node(root) };
        var json = $$"""{"format": 1, "templates": [{{template.ToJsonString()}}], "stateMachines": {{machines}}, "globalVariables": {{globals}}}""";
        var manifest = PackageManifest.Parse(Encoding.UTF8.GetBytes(json), out var problems);
        Assert.True(manifest is not null, string.Join("; ", problems));
        var catalog = MachineCatalog.Read(manifest, registry ?? ContentRegistries.Actions());
        Assert.True(!catalog.HasFaults, string.Join("; ", catalog.Problems));
        return catalog.AddMachines(root.Name, root);
    }

    private static JsonObject Node(SceneObject o)
    {
        var children = new JsonArray();
        foreach (var child in o.Transform.Children)
        {
            children.Add(Node(child.SceneObject));
        }

        return new JsonObject { ["name"] = o.Name, ["children"] = children };
    }
}
