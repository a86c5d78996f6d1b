/*
 * Runs target set requests from queueing to delivery and checks the returned path, the cached
 * files, their version stamps and the number of requests that reached the server. Most tests
 * publish a description and a data file, describe them with Set, and let Fetch queue the request
 * and tick until the run ends. The server is shared by the whole class, while each case gets its
 * own world with an empty cache and empty preferences. Folders with random names keep the cases'
 * files and hit counts apart on that server.
 */
using Korvane.Data;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>Target set requests against a real nginx: both dataset files, their cache rules and their checks.</summary>
public sealed class TargetSetRequestTests : IClassFixture<NginxFixture>, IDisposable
{
    private readonly NginxFixture _nginx;
    private readonly LoadingWorld _loading;

    public TargetSetRequestTests(NginxFixture nginx)
    {
        _nginx = nginx;
        _loading = new LoadingWorld(nginx.Server.BaseUrl);
    }

    /// <summary>
    /// Only the world is released here; the server belongs to the class fixture, which xUnit
    /// disposes after the last test of the class.
    /// </summary>
    public void Dispose() => _loading.Dispose();

    /// <summary>
    /// The dataset file may be named with or without its ".xml" ending, and both forms must lead to
    /// the same pair of paths.
    /// </summary>
    [Theory]
    [InlineData("sets/pages", "sets/pages.xml", "sets/pages.dat")]
    [InlineData("sets/pages.xml", "sets/pages.xml", "sets/pages.dat")]
    public void The_two_dataset_paths_come_from_the_dataset_file_path(string filePath, string description, string data)
    {
        Assert.Equal(description, TargetSetRequest.DescriptionPath(filePath));
        Assert.Equal(data, TargetSetRequest.DataPath(filePath));
    }

    [Theory]
    [InlineData("pages")]
    [InlineData("pages.xml")]
    public void A_device_set_fetches_both_files_and_delivers_the_cached_description(string fileName)
    {
        var folder = Publish("a", "b");
        var (path, error, progress) = Fetch(Set($"{folder}/{fileName}", version: 3));

        Assert.Null(error);
        Assert.Equal(_loading.Cached($"{folder}/pages.xml"), path);
        Assert.True(File.Exists(_loading.Cached($"{folder}/pages.dat")));
        // Each file carries a stamp of its own, and both hold the version asked for, so that
        // either can be found outdated or missing separately.
        Assert.Equal(3, _loading.Preferences.GetInt($"{folder}/pages.xml", -1));
        Assert.Equal(3, _loading.Preferences.GetInt($"{folder}/pages.dat", -1));
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // Sorting changes nothing, so progress did not go backwards when the request moved from
        // one file to the next.
        Assert.Equal(progress.Order(), progress);
        Assert.Contains(progress, p => p is >= 0.5f and < 1f);

        // The description reads as a dataset and the data file beside it opens.
        var dataset = Korvane.Platform.Tracking.TargetDataset.Load(path!);
        using var data = dataset.OpenData();
        Assert.Equal(["a", "b"], dataset.Targets.Select(t => t.Name));
    }

    [Fact]
    public void Both_files_must_be_current_for_a_cached_set_to_be_delivered_without_download()
    {
        var folder = Publish("a");
        var set = Set($"{folder}/pages", version: 1);
        Fetch(set);
        // Counts taken after the first download serve as the baseline, so the test does not depend
        // on how many requests that download needed.
        var (xmlHits, datHits) = (_nginx.Hits($"{folder}/pages.xml"), _nginx.Hits($"{folder}/pages.dat"));

        Assert.Null(Fetch(set).Error);
        Assert.Equal((xmlHits, datHits), (_nginx.Hits($"{folder}/pages.xml"), _nginx.Hits($"{folder}/pages.dat")));

        // The data file is gone from the cache: a description alone is of no use to the tracker.
        File.Delete(_loading.Cached($"{folder}/pages.dat"));
        var (path, error, _) = Fetch(set);
        Assert.Null(error);
        Assert.Equal(_loading.Cached($"{folder}/pages.xml"), path);
        Assert.True(File.Exists(_loading.Cached($"{folder}/pages.dat")));
        // One request above the baseline: the lost data file is fetched again although its version
        // stamp was still current.
        Assert.Equal(datHits + 1, _nginx.Hits($"{folder}/pages.dat"));
    }

    [Fact]
    public void A_cloud_set_fetches_only_its_description()
    {
        var folder = Publish("a");
        using var log = new LogCapture();
        var (path, error, _) = Fetch(Set($"{folder}/pages", version: 1, type: "cloud"));
        Assert.Null(error);
        Assert.Equal(_loading.Cached($"{folder}/pages.xml"), path);
        // The data file is there on the server, so zero hits mean that it was not asked for, not
        // that it was missing.
        Assert.Equal(0, _nginx.Hits($"{folder}/pages.dat"));
        Assert.Contains("[TargetSetRequest] Load Cloud Dataset: Pages", log.Lines);

        Assert.Null(Fetch(Set($"{folder}/pages", version: 1, type: "cloud")).Error);
        // The second fetch had to come from the cache, as the count still stands at the single
        // request of the first.
        Assert.Equal(1, _nginx.Hits($"{folder}/pages.xml"));
    }

    [Theory]
    [InlineData("device", "no dat", TargetSetRequest.DeviceFailureText)]
    [InlineData("device", "no xml", TargetSetRequest.DeviceFailureText)]
    [InlineData("cloud", "no xml", TargetSetRequest.CloudFailureText)]
    public void A_missing_file_fails_the_set_after_the_transfer_error_has_been_reported(string type, string missing, string final)
    {
        var folder = $"sets/{Guid.NewGuid():N}";
        if (missing != "no xml")
        {
            _nginx.Publish($"{folder}/pages.xml", TestPackages.Description("a"));
        }

        if (missing != "no dat")
        {
            _nginx.Publish($"{folder}/pages.dat", TestPackages.Data("a"));
        }

        var request = new TargetSetRequest(Set($"{folder}/pages", version: 1, type: type), loadImages: true);
        var errors = new List<string>();
        request.RegisterCallbacks(onError: errors.Add);
        request.EnqueueSend();
        _loading.RunLoader();

        // The error callback hears only the transfer's own error, and hears it once. The set's
        // final text is found in the request's Error property and is not sent to the callback.
        Assert.Equal(["Download Error"], errors);
        Assert.Equal(final, request.Error);
        Assert.False(request.IsDone);

        // Once the description has failed, the data file is not fetched (and a cloud set never fetches one).
        if (missing == "no xml" || type == "cloud")
        {
            Assert.Equal(0, _nginx.Hits($"{folder}/pages.dat"));
        }
    }

    /// <summary>
    /// The wording of each case matters: the test takes pages.xml as the bad file when the text
    /// contains "description", and pages.dat otherwise. A new case has to follow this, or the wrong
    /// file is checked.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> BadDatasets => new()
    {
        { "a DTD in the description", "<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><TargetDataset version=\"1\"/>"u8.ToArray(), TestPackages.Data("a") },
        { "a newer description", "<TargetDataset version=\"9\"/>"u8.ToArray(), TestPackages.Data("a") },
        { "a web page for the data file", TestPackages.Description("a"), "<html>Sign in</html>"u8.ToArray() },
        { "a climbing data entry", TestPackages.Description("a"), TestPackages.Zip(("../a.png", TestMedia.Png(2, 2))) },
    };

    [Theory]
    [MemberData(nameof(BadDatasets))]
    public void A_file_that_does_not_read_as_a_dataset_is_not_cached(string what, byte[] description, byte[] data)
    {
        var folder = $"sets/{Guid.NewGuid():N}";
        _nginx.Publish($"{folder}/pages.xml", description);
        _nginx.Publish($"{folder}/pages.dat", data);
        using var log = new LogCapture();

        var (path, error, _) = Fetch(Set($"{folder}/pages", version: 1));

        Assert.Null(path);
        Assert.Equal(TargetSetRequest.DeviceFailureText, error);
        Assert.Contains(log.Lines, l => l.StartsWith("[TargetSetRequest] The dataset was refused: ", StringComparison.Ordinal));
        var bad = what.Contains("description", StringComparison.Ordinal) ? "pages.xml" : "pages.dat";
        Assert.False(File.Exists(_loading.Cached($"{folder}/{bad}")));
        // A stamp without its file would be misleading, so the refused file must leave neither
        // behind.
        Assert.False(_loading.Preferences.HasKey($"{folder}/{bad}"));
        // Looks for a.png as well, because the last case holds an entry named "../a.png" that must
        // not be unpacked anywhere under the persistent folder.
        Assert.DoesNotContain(_loading.PersistentFiles(), f => f.EndsWith(".part", StringComparison.Ordinal) || f.EndsWith("a.png", StringComparison.Ordinal));
    }

    [Fact]
    public void A_set_built_into_the_application_is_served_from_the_built_in_folder_when_the_server_lacks_it()
    {
        var folder = $"sets/{Guid.NewGuid():N}";
        var builtin = Path.Combine(_loading.Application.Folders.BuiltinDataPath, folder);
        Directory.CreateDirectory(builtin);
        File.WriteAllBytes(Path.Combine(builtin, "pages.xml"), TestPackages.Description("a"));
        File.WriteAllBytes(Path.Combine(builtin, "pages.dat"), TestPackages.Data("a"));
        var set = Set($"{folder}/pages.xml", version: 1);
        // Nothing was published for this folder, so the download fails; this flag marks the set as
        // one that also has a built-in copy to fall back on.
        set.DatasetFile!.IncludeInBuild = true;

        var (path, error, _) = Fetch(set);

        Assert.Null(error);
        // The path points into the built-in folder itself, so the set is used where it lies.
        Assert.Equal(Path.Combine(builtin, "pages.xml"), path);
    }

    /// <summary>
    /// One bad file rejects the whole downloaded pair, even if the other file is fine. An older
    /// cached pair is then preferred to the built-in one, and a good download replaces the older
    /// pair. Mixing sources would join a description with a data file that was made for other
    /// targets.
    /// </summary>
    [Theory]
    [InlineData("data file", false, "builtin")]
    [InlineData("description", false, "builtin")]
    [InlineData("data file", true, "cache")]
    [InlineData("description", true, "cache")]
    [InlineData("both", true, "cache")]
    [InlineData("none", true, "server")]
    public void The_description_and_the_data_file_always_come_from_the_same_place(string bad, bool olderPairCached, string expected)
    {
        var folder = $"sets/{Guid.NewGuid():N}";
        // The three sources name different targets, "a" and "b" on the server, "b" built in and
        // "a" in the cache, so the bytes delivered show where each file came from.
        var server = (TestPackages.Description("a", "b"), TestPackages.Data("a", "b"));
        _nginx.Publish($"{folder}/pages.xml", bad is "description" or "both" ? "<html>Sign in</html>"u8.ToArray() : server.Item1);
        _nginx.Publish($"{folder}/pages.dat", bad is "data file" or "both" ? "<html>Sign in</html>"u8.ToArray() : server.Item2);
        var builtinFolder = Path.Combine(_loading.Application.Folders.BuiltinDataPath, folder);
        Directory.CreateDirectory(builtinFolder);
        var builtin = (TestPackages.Description("b"), TestPackages.Data("b"));
        File.WriteAllBytes(Path.Combine(builtinFolder, "pages.xml"), builtin.Item1);
        File.WriteAllBytes(Path.Combine(builtinFolder, "pages.dat"), builtin.Item2);
        var cached = (TestPackages.Description("a"), TestPackages.Data("a"));
        if (olderPairCached)
        {
            foreach (var (name, body) in new[] { ("pages.xml", cached.Item1), ("pages.dat", cached.Item2) })
            {
                var path = _loading.Cached($"{folder}/{name}");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, body);
                // Stamped with version 1 while the set below asks for 2, so the cached pair is
                // usable but outdated, and the server is tried first.
                _loading.Preferences.SetInt($"{folder}/{name}", 1);
            }
        }

        var set = Set($"{folder}/pages", version: 2);
        set.DatasetFile!.IncludeInBuild = true;
        set.DatasetFile.FileSize = 0;
        var (description, error, _) = Fetch(set);

        Assert.Null(error);
        var (xml, dat) = expected switch
        {
            "builtin" => builtin,
            "cache" => cached,
            _ => server,
        };
        Assert.Equal(expected == "builtin" ? Path.Combine(builtinFolder, "pages.xml") : _loading.Cached($"{folder}/pages.xml"), description);
        Assert.Equal(xml, File.ReadAllBytes(description!));
        Assert.Equal(dat, File.ReadAllBytes(Korvane.Platform.Tracking.TargetDataset.DataPathFor(description!)));
        // The stamps must match the pair in the cache: 2 after a good download, 1 when the older
        // pair was kept, and -1, the default passed to GetInt, when nothing was cached. For a bad
        // data file with an older pair present, both stamps stay at 1, although the description
        // itself downloaded well.
        var stamp = expected == "server" ? 2 : olderPairCached ? 1 : -1;
        Assert.Equal(stamp, _loading.Preferences.GetInt($"{folder}/pages.xml", -1));
        Assert.Equal(stamp, _loading.Preferences.GetInt($"{folder}/pages.dat", -1));
    }

    [Fact]
    public void A_set_without_a_dataset_file_is_an_error()
    {
        // With no file named there is nothing to transfer, so the error has to come from the
        // request itself.
        var (path, error, _) = Fetch(new CollectionDefinition { Name = "Empty", DatasetFile = null });
        Assert.Null(path);
        Assert.Equal("[TargetSetRequest] The target set names no dataset file", error);
    }

    /// <summary>
    /// The file size is merely declared, not measured from what is published; Fetch expects to see
    /// it again as the request's size.
    /// </summary>
    private static CollectionDefinition Set(string filePath, int version, string type = "device") =>
        new() { Name = "Pages", Id = "pages", CollectionType = type, DatasetFile = new FileDefinition(filePath) { FileVersion = version, FileSize = 1234 } };

    private string Publish(params string[] targets)
    {
        // A fresh folder for each call, so hit counts start from zero and no earlier file on the
        // shared server can answer.
        var folder = $"sets/{Guid.NewGuid():N}";
        _nginx.Publish($"{folder}/pages.xml", TestPackages.Description(targets));
        _nginx.Publish($"{folder}/pages.dat", TestPackages.Data(targets));
        return folder;
    }

    private (string? Path, string? Error, List<float> Progress) Fetch(CollectionDefinition set)
    {
        string? path = null;
        var progress = new List<float>();
        var request = new TargetSetRequest(set);
        request.RegisterCallbacks(p => path = p, progress.Add);
        // Checked before queueing, so the size must be known from the definition alone. A set
        // without a dataset file reports UnknownSize.
        Assert.Equal(set.DatasetFile?.FileSize ?? BaseRequest.UnknownSize, request.Size);
        request.EnqueueSend();
        _loading.RunLoader();
        // A null error means the request did not fail. The path stays null unless the result
        // callback has run.
        return (path, request.IsErrored ? request.Error : null, progress);
    }
}
