/*
 * Checks which material a Graphic draws with and when its Version number moves. Each test makes a
 * World, then a scene object carrying the empty Panel subclass, and changes properties on it.
 */
namespace Korvane.Engine.Tests;

public class GraphicTests
{
    private sealed class Panel : Graphic
    {
    }

    [Fact]
    public void Without_a_material_the_shared_default_draws()
    {
        _ = new World();
        var panel = new SceneObject("panel").AddComponent<Panel>();

        Assert.Same(Graphic.DefaultMaterial, panel.MaterialForRendering);
        Assert.True(Graphic.DefaultMaterial.IsTransparent);

        var material = new Material("ui");
        panel.Material = material;
        Assert.Same(material, panel.MaterialForRendering);

        panel.Material = null;
        Assert.Same(Graphic.DefaultMaterial, panel.MaterialForRendering);
    }

    [Fact]
    public void Appearance_changes_bump_the_version_and_repeats_do_not()
    {
        _ = new World();
        var panel = new SceneObject("panel").AddComponent<Panel>();
        Assert.Equal(Color.White, panel.Color);
        Assert.True(panel.RaycastTarget);

        panel.Color = Color.Red;
        // Read after the change from white to red, so the comparison below covers just the
        // repeated red, which must leave the number alone.
        var version = panel.Version;
        panel.Color = Color.Red;

        Assert.Equal(version, panel.Version);
        panel.Material = new Material();
        Assert.NotEqual(version, panel.Version);
    }
}
