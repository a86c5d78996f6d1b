/*
 * Checks how SceneUtility finds an object by a slash-separated path and how it takes such paths
 * apart or builds them. Model creates a scene with deliberate name clashes: two objects called
 * Arm, and a child called Root under Root. Results are therefore compared by their full path,
 * since a bare name could not tell which object was found.
 */
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Tests.Core;

public class SceneLookupTests
{
    /// <summary>Root → Arm → Hand, Root → Root (a child that repeats the root's name) → Tip; Elsewhere → Arm.</summary>
    private static SceneObject Model()
    {
        _ = new World();
        var root = new SceneObject("Root");
        // The inner call creates Arm under the root and returns it, so that the outer call can
        // hang Hand beneath it.
        Child(Child(root, "Arm"), "Hand");
        Child(Child(root, "Root"), "Tip");
        Child(new SceneObject("Elsewhere"), "Arm");
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        return o;
    }

    /// <summary>
    /// An empty path and the word "null" both give the context itself. The context's own name may
    /// lead the path or be left out, so "Root/Arm" and "Arm" reach the same object.
    /// </summary>
    [Theory]
    [InlineData("", "Root")]
    [InlineData("null", "Root")]
    [InlineData("Root/Arm", "Root/Arm")]
    [InlineData("Arm", "Root/Arm")]
    [InlineData("Arm/Hand", "Root/Arm/Hand")]
    [InlineData("Root/Arm/Hand", "Root/Arm/Hand")]
    [InlineData("Root/Root/Tip", "Root/Root/Tip")] // only the leading segment is removed
    [InlineData("Elsewhere/Arm", "Elsewhere/Arm")] // the first segment names an object anywhere
    [InlineData("Root/Missing", null)]
    [InlineData("Nowhere/Arm", null)]
    public void Find_scene_object_by_a_path_relative_to_the_context(string path, string? expected)
    {
        var root = Model();
        // A search without a result gives null, which passes through the ?. operator and matches
        // the null in the last two rows.
        Assert.Equal(expected, SceneUtility.FindSceneObject(path, root)?.Transform.GetPath());
    }

    [Fact]
    public void A_path_that_finds_nothing_is_logged_with_the_context()
    {
        using var log = new LogCapture();
        var root = Model();
        Assert.Null(SceneUtility.FindSceneObject("Root/Missing", root));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Root/Missing", StringComparison.Ordinal) && e.Text.Contains("Root", StringComparison.Ordinal));
    }

    /// <summary>
    /// Text without a slash is returned whole, a trailing slash is dropped, and empty text stays
    /// empty instead of failing.
    /// </summary>
    [Theory]
    [InlineData("A/B/C", "A")]
    [InlineData("A", "A")]
    [InlineData("A/", "A")]
    [InlineData("", "")]
    public void Root_folder_is_the_first_segment(string path, string expected) => Assert.Equal(expected, SceneUtility.GetRootFolder(path));

    [Fact]
    public void Path_to_transform_joins_names_from_the_top()
    {
        var root = Model();
        // Find takes a path that leaves out the root's name, while the path built from the result
        // starts with it.
        Assert.Equal("Root/Arm/Hand", SceneUtility.GetPathToTransform(root.Transform.Find("Arm/Hand")!));
    }
}
