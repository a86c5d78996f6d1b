/*
 * Checks how SceneUtility.FindMaterials picks materials by "object/material" or by part of a
 * material's name. The expected order is the named object first, then renderers and, if none of
 * them matches, graphics, either under a context object or in the whole scene. Most tests share
 * the small scene built by Model, where the order of the parts matters because the first renderer
 * with exactly one match ends the search.
 */
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Tests.Core;

public class MaterialLookupTests
{
    private sealed class Panel : Graphic
    {
    }

    /// <summary>
    /// These materials are shared by the tests and compared by name or identity, so a test must not
    /// rename or change them.
    /// </summary>
    private static readonly Material Skin = new("Skin");
    private static readonly Material SkinDark = new("SkinDark");
    private static readonly Material Metal = new("Metal");
    private static readonly Material Glass = new("PanelGlass");

    /// <summary>Model → Body (Skin, Metal), Model → Arm (SkinDark, inactive), Model → Hud (graphic with PanelGlass); Other (Metal) outside.</summary>
    private static SceneObject Model()
    {
        // The new world has to come first, as the scene objects below name none and join the
        // current one.
        _ = new World();
        var model = new SceneObject("Model");
        Part(model, "Body", Skin, Metal);
        Part(model, "Arm", SkinDark).SetActive(false);
        var hud = new SceneObject("Hud");
        hud.Transform.SetParent(model.Transform);
        hud.AddComponent<Panel>().Material = Glass;
        // This second holder of Metal lies outside Model, so a search of the whole scene has two
        // candidates and still has to return one.
        Part(new SceneObject("Outside"), "Other", Metal);
        return model;
    }

    private static SceneObject Part(SceneObject parent, string name, params Material[] materials)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return o;
    }

    [Fact]
    public void Object_and_material_name_reach_that_objects_own_instances()
    {
        var model = Model();
        var found = Assert.Single(SceneUtility.FindMaterials("Body/Skin", model));
        Assert.NotSame(Skin, found);
        Assert.Equal("Skin (Instance)", found.Name);
        // Reading Materials again gives the same instance, so a change made to the found material
        // shows on Body and leaves the shared Skin alone.
        Assert.Same(found, model.Transform.Find("Body")!.SceneObject.GetComponent<Renderer>()!.Materials[0]);
    }

    [Theory]
    [InlineData("Metal", new[] { "Metal" })] // the first renderer with a match ends the search
    [InlineData("Skin", new[] { "Skin" })] // Body alone holds exactly one match; the inactive Arm is not reached
    [InlineData("SkinDark", new[] { "SkinDark" })] // inactive renderers under the context count
    [InlineData("Glass", new[] { "PanelGlass" })] // no renderer has it: the graphics do
    [InlineData("Body/Skin/", new string[0])]
    [InlineData("Nothing", new string[0])]
    public void Search_of_renderers_then_graphics_under_the_context(string target, string[] expected)
    {
        var model = Model();
        // The names lack the " (Instance)" suffix seen for "Body/Skin", so a search by material
        // name alone returns the shared materials, not copies belonging to one object.
        Assert.Equal(expected, SceneUtility.FindMaterials(target, model).Select(m => m.Name));
    }

    [Fact]
    public void A_missing_object_falls_through_to_the_whole_name_and_finds_nothing()
    {
        var model = Model();
        // No object is called Torso, so the whole text "Torso/Skin" is then tried as a material
        // name, and no material's name contains it.
        Assert.Empty(SceneUtility.FindMaterials("Torso/Skin", model));
    }

    [Fact]
    public void Without_a_context_every_active_renderer_of_the_scene_is_searched()
    {
        Model();
        var found = SceneUtility.FindMaterials("Dark", null);
        Assert.Empty(found); // the only renderer with it is inactive
        Assert.Equal(["Metal"], SceneUtility.FindMaterials("Metal", null).Select(m => m.Name));
    }

    [Fact]
    public void Two_matches_on_one_renderer_keep_the_search_going()
    {
        _ = new World();
        var root = new SceneObject("root");
        // Renderer a matches twice, which does not count as the single hit that ends the search,
        // so b is searched as well and Paint C joins the result.
        Part(root, "a", new Material("Paint A"), new Material("Paint B"));
        Part(root, "b", new Material("Paint C"));
        Assert.Equal(["Paint A", "Paint B", "Paint C"], SceneUtility.FindMaterials("Paint", root).Select(m => m.Name));
    }
}
