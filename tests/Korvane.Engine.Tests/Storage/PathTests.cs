/*
 * Checks that paths built from data stay below a root folder, where an application's folders are
 * placed, and that a failed atomic write does no damage. The path tests work on real temporary
 * folders and symbolic links, since the answer depends on where a link ends and not only on the
 * text of the path. SafePath.TryCombine answers with a bool, while Combine returns null and logs
 * the refusal.
 */
namespace Korvane.Engine.Tests.Storage;

public class PathTests
{
    /// <summary>
    /// "a/../b" would end inside the root and is refused all the same, so a ".." step in the data
    /// is enough for refusal; a "." step is harmless. Backslashes and drive prefixes are refused on
    /// platforms where they'd be ordinary characters as well.
    /// </summary>
    [Theory]
    [InlineData("app/v1-0/dev/appdata.xml", true)]
    [InlineData("a/./b.png", true)]
    [InlineData("../../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/../b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\etc\\passwd", false)]
    [InlineData("..\\x", false)]
    [InlineData("C:/x", false)]
    [InlineData("", false)]
    [InlineData("a\0b", false)]
    public void Paths_from_data_stay_inside_their_root(string relative, bool allowed)
    {
        using var root = new TempFolder();
        var ok = SafePath.TryCombine(root.Path, relative, out var path);
        Assert.Equal(allowed, ok);
        if (ok)
        {
            // The separator is part of the prefix so that a neighbour such as "/tmp/ab" doesn't
            // pass as lying inside "/tmp/a".
            Assert.StartsWith(root.Path + System.IO.Path.DirectorySeparatorChar, path, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// "missing/x.png" is allowed because a path need not exist yet. "out" is refused even with
    /// nothing after it, as the link itself already leads outside.
    /// </summary>
    [Theory]
    [InlineData("out/passwd", false)]
    [InlineData("out", false)]
    [InlineData("outside.png", false)]
    [InlineData("in/page.png", true)]
    [InlineData("loop/x", false)]
    [InlineData("missing/x.png", true)]
    [InlineData("via-root/inner/page.png", true)]
    public void A_link_counts_where_it_leads(string relative, bool allowed)
    {
        using var outside = new TempFolder();
        using var top = new TempFolder();
        var root = System.IO.Path.Combine(top.Path, "root");
        Directory.CreateDirectory(System.IO.Path.Combine(root, "inner"));
        File.WriteAllText(System.IO.Path.Combine(root, "inner", "page.png"), "p");
        // The link targets really exist, so a refusal can't come from a missing file.
        File.WriteAllText(outside.File("passwd"), "secret");
        File.WriteAllText(outside.File("picture.png"), "p");
        Directory.CreateSymbolicLink(System.IO.Path.Combine(root, "out"), outside.Path);
        File.CreateSymbolicLink(System.IO.Path.Combine(root, "outside.png"), outside.File("picture.png"));
        Directory.CreateSymbolicLink(System.IO.Path.Combine(root, "in"), "inner");
        // Points at itself, so following it never arrives anywhere; such a path is refused.
        Directory.CreateSymbolicLink(System.IO.Path.Combine(root, "loop"), "loop");
        // Leaves the root and comes back in. Where the link ends is what counts, so the ".." in
        // its target does no harm.
        Directory.CreateSymbolicLink(System.IO.Path.Combine(root, "via-root"), "../root");

        // The root itself may be reached through a link.
        var linkedRoot = System.IO.Path.Combine(top.Path, "linked-root");
        Directory.CreateSymbolicLink(linkedRoot, root);

        Assert.Equal(allowed, SafePath.TryCombine(root, relative, out _));
        Assert.Equal(allowed, SafePath.TryCombine(linkedRoot, relative, out _));
    }

    [Fact]
    public void A_refused_path_is_logged()
    {
        using var log = new LogCapture();
        using var root = new TempFolder();
        Assert.Null(SafePath.Combine(root.Path, "../x", "Cache"));
        Assert.True(log.Has(LogLevel.Error, "[Cache] Refused a path outside"));
    }

    [Fact]
    public void The_persistent_folder_follows_the_override_then_xdg()
    {
        var withOverride = Folders.ForApplication("sample", dataDir: "/tmp/korvane-x");
        Assert.Equal("/tmp/korvane-x", withOverride.PersistentDataPath);
        Assert.Equal("/tmp/korvane-x/cache", withOverride.CachePath);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The expectation is worked out from the environment of the test run, with an empty
        // variable treated like an unset one.
        var expectedBase = string.IsNullOrEmpty(xdg)
            ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        // The default location gets "korvane" and the application name appended, whereas an
        // override is used exactly as given.
        Assert.Equal(System.IO.Path.Combine(expectedBase, "korvane", "sample"), Folders.ForApplication("sample").PersistentDataPath);
        Assert.Throws<ArgumentException>(() => Folders.ForApplication("../evil"));
    }

    [Fact]
    public void An_atomic_write_that_fails_leaves_the_old_file()
    {
        using var folder = new TempFolder();
        var file = folder.File("save.bin");
        AtomicFile.WriteAllText(file, "old");
        Directory.CreateDirectory(file + ".blocker");
        // Writing a file over a folder fails; the folder stays, and so does the earlier file.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(file + ".blocker", "new"));
        Assert.Equal("old", File.ReadAllText(file));
        // GetFiles does not count folders, so the blocker is left out and save.bin must be the
        // only file: the failed write left no temporary file.
        Assert.Single(Directory.GetFiles(folder.Path));
    }
}
