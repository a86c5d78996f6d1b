/*
 * Checks where the features of a dataset's pictures come from: the data file, the cache folder, or
 * a fresh computation. FeatureCache.Load returns one set per target in dataset order and adds a
 * note when it computes something, so the tests read the notes to tell which source was used.
 * Feature sets carry a hash of their picture, which decides whether stored ones still apply.
 */
using Korvane.Platform.Tracking;

namespace Korvane.Platform.Vision.Tests;

public sealed class FeatureCacheTests
{
    [Fact]
    public void Features_are_computed_once_cached_by_picture_and_computed_again_for_a_changed_picture()
    {
        using var temp = new TempFolder();
        using var extractor = new FeatureExtractor();
        var first = Write(temp.Path, TestPages.Rich(7), TestPages.Rich(8));
        var notes = new List<string>();
        var computed = FeatureCache.Load(first, extractor, notes);
        Assert.All(computed, f => Assert.True(f!.Count > 500));
        Assert.Contains(notes, n => n.Contains("features of 2 picture(s) computed", StringComparison.Ordinal));
        var folder = FeatureCache.FolderFor(first.DescriptionPath);
        Assert.Equal(2, Directory.GetFiles(folder, "*.orb").Length);

        notes.Clear();
        var cached = FeatureCache.Load(first, extractor, notes);
        // No note means that nothing was computed; if there are any, their text becomes the
        // failure message.
        Assert.True(notes.Count == 0, string.Join("; ", notes));
        Assert.Equal(computed[1]!.Descriptors, cached[1]!.Descriptors);

        // page_b's picture changes: only it is computed, and its old cache file goes.
        var second = Write(temp.Path, TestPages.Rich(7), TestPages.Rich(9));
        var again = FeatureCache.Load(second, extractor, notes);
        Assert.Contains(notes, n => n.Contains("features of 1 picture(s) computed", StringComparison.Ordinal));
        Assert.NotEqual(computed[1]!.Descriptors, again[1]!.Descriptors);
        // Still two files in the same folder: page_a's was kept, and page_b's new file took the
        // place of the old one.
        Assert.Equal(2, Directory.GetFiles(folder, "*.orb").Length);
    }

    [Fact]
    public void Features_the_data_file_carries_are_used_when_they_are_for_its_picture()
    {
        using var temp = new TempFolder();
        using var extractor = new FeatureExtractor();
        var picture = TestPages.Rich(7);
        var stored = extractor.Compute(picture)!;
        var stale = extractor.Compute(TestPages.Rich(8))!;
        // Both targets show the same picture, but page_b carries the features of another. After
        // loading, both must therefore hold the same descriptors.
        var dataset = TargetDatasetWriter.Write(temp.Path, "pages",
        [
            new DatasetTargetSource("page_a", 0.21f, 0.297f, picture, stored.ToBytes()),
            new DatasetTargetSource("page_b", 0.21f, 0.297f, picture, stale.ToBytes()),
        ]);
        var notes = new List<string>();
        var loaded = FeatureCache.Load(dataset, extractor, notes);
        Assert.Equal(stored.Descriptors, loaded[0]!.Descriptors);

        // page_b's stored features were found on another picture: computed again.
        Assert.Equal(stored.Descriptors, loaded[1]!.Descriptors);
        Assert.Contains(notes, n => n.Contains("features of 1 picture(s) computed", StringComparison.Ordinal));
    }

    [Fact]
    public void Stored_features_read_back_and_anything_else_reads_as_none()
    {
        using var extractor = new FeatureExtractor();
        var picture = TestPages.Rich(3);
        var set = extractor.Compute(picture)!;
        var back = FeatureSet.FromBytes(set.ToBytes())!;
        Assert.Equal(set.Points, back.Points);
        // The set recognises the picture it was computed from by its hash and rejects a different
        // one.
        Assert.True(back.Matches(FeatureSet.Hash(picture)));
        Assert.False(back.Matches(FeatureSet.Hash(TestPages.Rich(4))));

        var bytes = set.ToBytes();
        // One byte short is enough for the whole set to be refused: FromBytes returns null and
        // neither throws nor gives a partial set.
        Assert.Null(FeatureSet.FromBytes(bytes.AsSpan(0, bytes.Length - 1)));
        Assert.Null(FeatureSet.FromBytes("not features"u8));
        bytes[4] = 9; // a later format
        Assert.Null(FeatureSet.FromBytes(bytes));
    }

    /// <summary>
    /// page_a has index 0 and page_b index 1 in the loaded results. Writing again to the same
    /// folder replaces the dataset under the same name, so both versions share one cache folder.
    /// </summary>
    private static TargetDataset Write(string folder, byte[] a, byte[] b) =>
        TargetDatasetWriter.Write(folder, "pages", [new DatasetTargetSource("page_a", 0.21f, 0.297f, a), new DatasetTargetSource("page_b", 0.21f, 0.297f, b)]);
}
