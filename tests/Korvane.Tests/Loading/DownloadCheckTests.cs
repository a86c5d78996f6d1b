/*
 * Puts each faulty download through the player's requests and through content sync, and checks
 * that the cache is untouched afterwards. Cases gives the rows; Prepare builds a Scenario, whose
 * constructor writes a good version 2 into the cache, and then publishes the version 3 bodies on
 * the chosen server. The test next runs the player or the sync, looks for the reason, and ends
 * with AssertCacheKept. The data, the served bytes and the cached bytes all come from the one
 * Scenario, so they must be changed together.
 */
using System.Security.Cryptography;
using System.Text;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>
/// Nothing bad is cached as good: a download that is longer than the data's size, whose digest is
/// not the data's hash, or that does not read as what the file is (an HTML page for a picture, a
/// package with a damaged model or an entry that inflates past its size, a dataset without a
/// target's picture, a PDF that is none) never replaces the cached copy, for the player's requests
/// and for content sync alike, from a real nginx and from the fault server. The player goes on with
/// the last good copy; sync reports the file with the reason.
/// </summary>
public sealed class DownloadCheckTests : IDisposable
{
    /// <summary>
    /// Well-formed HTML, as a network's sign-in page would send in place of the file with a
    /// successful status.
    /// </summary>
    private const string Html = "<!DOCTYPE html><html><body>Sign in to the network to continue</body></html>";

    /// <summary>
    /// Both servers start for every test case, since xUnit creates the class anew for each row,
    /// even though a row uses only one of them.
    /// </summary>
    private readonly NginxServer _nginx = NginxServer.Start();
    private readonly FaultServer _fault = new();
    /// <summary>
    /// Set by Prepare, which is called once per test; a second call would replace the world without
    /// disposing the first.
    /// </summary>
    private LoadingWorld? _loading;

    public void Dispose()
    {
        // The client goes first, while the servers it talks to are still running.
        _loading?.Dispose();
        _nginx.Dispose();
        _fault.Dispose();
    }

    /// <summary>Server, role of the file, fault, and what the refusal says.</summary>
    public static TheoryData<string, string, string, string> Cases()
    {
        (string Role, string Fault, string Reason)[] cases =
        [
            ("picture", "html page", "an HTML page came instead of the file"),
            ("picture", "not a picture", "neither PNG nor JPEG"),
            ("picture", "longer than its size", "bytes allowed"),
            ("picture", "hash mismatch", "hash mismatch: {path} is"),
            ("package", "html page", "an HTML page came instead of the file"),
            ("package", "damaged model", "content.kvpkg: asset 'tri' (models/tri.gltf): Model 'tri' cannot be read"),
            ("package", "entry past its size", "holds more than the"),
            ("package", "hash mismatch", "hash mismatch: {path} is"),
            ("dataset", "html page", "an HTML page came instead of the file"),
            ("dataset", "picture missing", "has no entry 'b.png'"),
            ("dataset", "longer than its size", "bytes allowed"),
            ("dataset", "longer together", "bytes the data gives"),
            ("dataset", "hash mismatch", "hash mismatch: {path} is"),
            ("pdf", "html page", "an HTML page came instead of the file"),
            ("pdf", "not a pdf", "not a PDF document"),
            ("document", "html page", "an HTML page came instead of the file"),
            ("document", "not xml", "{path}: "),
            ("document", "longer than its size", "bytes allowed"),
        ];
        // The 18 cases run against both servers and three endless ones against the fault server
        // only, which makes 39 rows for each theory that uses them.
        var data = new TheoryData<string, string, string, string>();
        foreach (var server in new[] { "nginx", "fault" })
        {
            foreach (var (role, fault, reason) in cases)
            {
                data.Add(server, role, fault, reason);
            }
        }

        // Only the fault server can leave out the length, so these rows have no nginx counterpart.
        // The limit must then be applied while bytes arrive, as no header announces the excess.
        foreach (var role in new[] { "picture", "package", "document" })
        {
            data.Add("fault", role, "endless", "bytes allowed");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_player_refuses_the_download_and_goes_on_with_the_last_good_copy(string server, string role, string fault, string reason)
    {
        var scenario = Prepare(server, role, fault);
        // Opened after Prepare and before the run, so that the captured lines include the refusal.
        using var log = new LogCapture();

        var delivered = scenario.RunPlayer();

        // Delivery and refusal are checked separately: the player must both log the reason and
        // still hand out the old copy.
        Assert.True(delivered, $"the last good copy was not delivered:\n{string.Join('\n', log.Lines)}");
        Assert.Contains(log.Lines, l => l.Contains(scenario.Expand(reason), StringComparison.Ordinal));
        scenario.AssertCacheKept();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Content_sync_reports_the_file_with_the_reason_and_keeps_the_last_good_copy(string server, string role, string fault, string reason)
    {
        var scenario = Prepare(server, role, fault);

        var summary = new ContentSync(scenario.World.World).Sync(scenario.Data, TimeSpan.FromMinutes(2));

        // The faulty file is the last path. For a dataset that is the .dat, also when the
        // description is what grew, because the excess shows only once both parts are counted.
        var failure = Assert.Single(summary.Failed, f => f.FilePath == scenario.Paths[^1]);
        Assert.True(failure.Reason.Contains(scenario.Expand(reason), StringComparison.Ordinal), failure.Reason);
        Assert.StartsWith("Download Error (", failure.Reason, StringComparison.Ordinal);
        Assert.DoesNotContain(scenario.Paths[^1], summary.Downloaded);
        scenario.AssertCacheKept();
    }

    [Fact]
    public void A_sound_download_is_stamped_and_a_second_sync_finds_it_current()
    {
        // The fault "none" falls to the default arm of the Served switch and still sets the hash,
        // so the digest check runs and must pass.
        var scenario = Prepare("nginx", "package", "none");
        var first = new ContentSync(scenario.World.World).Sync(scenario.Data, TimeSpan.FromMinutes(2));
        Assert.True(first.Succeeded, string.Join("; ", first.Failed));
        Assert.Equal(scenario.NewBody[0], File.ReadAllBytes(scenario.World.Cached(scenario.Paths[0])));
        // After a sound download the digest is stored as a string under the file's path, the same
        // key under which the version is kept as a number.
        Assert.Equal(scenario.Hash, scenario.World.Preferences.GetString(scenario.Paths[0]));
        var second = new ContentSync(scenario.World.World).Sync(scenario.Data, TimeSpan.FromMinutes(2));
        Assert.Equal(scenario.Paths, second.Current);
    }

    private Scenario Prepare(string server, string role, string fault)
    {
        var baseUrl = server == "nginx" ? _nginx.BaseUrl : _fault.BaseUrl;
        _loading = new LoadingWorld(baseUrl);
        // The random part gives each scenario paths of its own.
        var folder = $"{role.Replace(' ', '-')}/{Guid.NewGuid():N}";
        var scenario = new Scenario(_loading, folder, role, fault);
        for (var i = 0; i < scenario.Paths.Length; i++)
        {
            var served = scenario.Served[i];
            // Must match the address the world asks for, environment included; otherwise the
            // answer would be a missing file instead of the fault under test.
            var path = "/app/v1-0/pub/" + scenario.Paths[i];
            if (server == "nginx")
            {
                // Put takes a path relative to the server's root, while the fault server matches
                // the request path with its leading slash.
                _nginx.Put(path.TrimStart('/'), served);
            }
            else
            {
                _fault.Reply(path, fault == "endless" ? new FaultReply { Body = served, OmitLength = true } : FaultReply.Ok(served));
            }
        }

        return scenario;
    }

    /// <summary>
    /// One file of the data in a role, cached at version 2 (a good copy), and published at version
    /// 3 with the fault: what the data says of version 3 (size, hash) and what the server sends.
    /// </summary>
    private sealed class Scenario
    {
        /// <summary>
        /// The role decides which request RunPlayer sends and how it recognises the old copy.
        /// </summary>
        private readonly string _role;
        /// <summary>
        /// The version 2 bodies, one per entry of Paths and in the same order; AssertCacheKept
        /// compares the cache with them.
        /// </summary>
        private readonly byte[][] _old;

        public Scenario(LoadingWorld world, string folder, string role, string fault)
        {
            World = world;
            _role = role;
            var name = role switch
            {
                "picture" => "page.png",
                "package" => "content.kvpkg",
                "dataset" => "pages",
                "pdf" => "print.pdf",
                _ => "notes.xml",
            };
            // Version 3 against the cached 2 is what makes both the player and the sync try a
            // download.
            var file = new FileDefinition($"{folder}/{name}") { FileVersion = 3 };
            // A dataset is one entry in the data but two files on the server. Its path has no
            // extension, and the .xml and .dat names are formed from it.
            Paths = role == "dataset" ? [$"{folder}/pages.xml", $"{folder}/pages.dat"] : [file.FilePath!];
            (byte[][] Old, byte[][] New) bodies = role switch
            {
                "picture" => ([TestMedia.Png(2, 2)], [TestMedia.Png(3, 3)]),
                "package" => ([TestPackages.Robot()], [TestPackages.Minimal(("notes.txt", "three"u8.ToArray()))]),
                "dataset" => ([TestPackages.Description("a"), TestPackages.Data("a")], [TestPackages.Description("a", "b"), TestPackages.Data("a", "b")]),
                "pdf" => ([Encoding.UTF8.GetBytes("%PDF-1.4 two")], [Encoding.UTF8.GetBytes("%PDF-1.4 three")]),
                _ => ([Encoding.UTF8.GetBytes("<notes>two</notes>")], [Encoding.UTF8.GetBytes("<notes>three</notes>")]),
            };
            (_old, NewBody) = bodies;
            // Needs _old and NewBody, so it comes after them. "hash mismatch" serves the old
            // bodies, which read perfectly well, leaving the digest as the only thing that can
            // give them away. "longer together" pads the description by 100 spaces, still valid
            // XML, so only the sum of both parts is over the size. "picture missing" pairs a
            // description of targets a and b with data that holds only a.
            Served = fault switch
            {
                "html page" => role == "dataset" ? [NewBody[0], Encoding.UTF8.GetBytes(Html)] : [Encoding.UTF8.GetBytes(Html)],
                "not a picture" or "not a pdf" or "not xml" => [Encoding.UTF8.GetBytes("plain text, not the file")],
                "longer than its size" => [.. NewBody[..^1], [.. NewBody[^1], .. new byte[500]]],
                "endless" => [[.. NewBody[0], .. new byte[4_000_000]]],
                "longer together" => [[.. NewBody[0], .. Encoding.UTF8.GetBytes(new string(' ', 100))], NewBody[1]],
                "hash mismatch" => _old,
                "damaged model" => [TestPackages.Package(TestPackages.RobotManifest, ("models/tri.gltf", "{\"asset\": {\"version\": \"2.0\"}, \"meshes\": [{"u8.ToArray()))],
                "entry past its size" => [TestPackages.DeclareSize(TestPackages.Minimal(("notes.txt", new byte[5000])), "notes.txt", 10)],
                "picture missing" => [NewBody[0], TestPackages.Data("a")],
                _ => NewBody,
            };
            // Other faults leave the hash unset. Otherwise the digest would also be wrong for
            // them, and the refusal might not name the fault under test.
            if (fault is "hash mismatch" or "none")
            {
                Hash = Md5(NewBody);
                file.Hash = Hash;
            }

            if (fault is "longer than its size" or "longer together" or "endless")
            {
                // One size covers all parts of the file: for a dataset it is the .xml and .dat
                // together.
                file.FileSize = NewBody.Sum(b => b.Length);
            }

            Data = new AppData();
            // The role decides where the data holds the file, and with it what the download is
            // checked as: a target's picture, a package, a dataset or a plain file. Both "pdf" and
            // "document" take the default arm.
            switch (role)
            {
                case "picture":
                    var set = new CollectionDefinition { Id = "set", CollectionType = "device" };
                    set.Targets.Add(new TargetDefinition { Id = "page", ImageFile = file });
                    Data.Collections.Add(set);
                    break;
                case "package":
                    Data.Bundles.Add(new BundleDefinition { Id = "content", AndroidFile = file });
                    break;
                case "dataset":
                    Data.Collections.Add(new CollectionDefinition { Id = "pages", Name = "pages", CollectionType = "device", DatasetFile = file });
                    break;
                default:
                    Data.Files.Add(file);
                    break;
            }

            File = file;
            for (var i = 0; i < Paths.Length; i++)
            {
                var cached = world.Cached(Paths[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
                // Written with its namespace because the File property hides the type of that name
                // inside this class.
                System.IO.File.WriteAllBytes(cached, _old[i]);
                // The bytes alone do not make a cached copy; its version is kept in the
                // preferences under the path, once for each part.
                world.Preferences.SetInt(Paths[i], 2);
            }
        }

        public LoadingWorld World { get; }

        public FileDefinition File { get; }

        public AppData Data { get; }

        public string[] Paths { get; }

        public byte[][] NewBody { get; }

        public byte[][] Served { get; }

        public string? Hash { get; }

        /// <summary>
        /// Fills in the path as the data gives it, since the folder is random and cannot stand in
        /// the case table. For a dataset that is the name without an extension.
        /// </summary>
        public string Expand(string reason) => reason.Replace("{path}", File.FilePath, StringComparison.Ordinal);

        /// <summary>The player's request for the file, latest not required; whether it delivered the old copy.</summary>
        public bool RunPlayer()
        {
            // Stays false when no callback comes, so a request that fails outright counts as not
            // delivered.
            var delivered = false;
            BaseRequest request = _role switch
            {
                "picture" => Register(new TextureRequest(File), t => t.Width == 2),
                "package" => Register(new BundleRequest(Data.Bundles[0]), o => o.Name == "Robot"),
                "dataset" => Register(new TargetSetRequest(Data.Collections[0]), p => p == World.Cached(Paths[0])),
                _ => Register(new GenericFileRequest(File, HandlerType.File), r => System.IO.File.ReadAllBytes(r.FilePath!).SequenceEqual(_old[0])),
            };
            // The callback is registered before the request is queued, and RunLoader then works
            // the queue, so the result is known when this method returns.
            request.EnqueueSend();
            World.RunLoader();
            return delivered;

            // Ties the typed result to the shared flag and returns the request as its base type,
            // so that the arms of the switch above can yield one type.
            BaseRequest Register<T>(BaseRequest<T> typed, Func<T, bool> isOld)
            {
                typed.RegisterCallbacks(r => delivered = isOld(r));
                return typed;
            }
        }

        public void AssertCacheKept()
        {
            // Goes through all parts, so a dataset whose .xml was sound and whose .dat was refused
            // must keep both old files: replacing one alone would leave a mismatched pair.
            for (var i = 0; i < Paths.Length; i++)
            {
                Assert.Equal(_old[i], System.IO.File.ReadAllBytes(World.Cached(Paths[i])));
                // The version must stay 2 as well; a 3 here would make the old bytes pass for the
                // new version. The default of -1 makes a lost entry fail too.
                Assert.Equal(2, World.Preferences.GetInt(Paths[i], -1));
            }

            // Partial downloads end in .part, and a refused one must not be left behind.
            Assert.DoesNotContain(World.PersistentFiles(), f => f.EndsWith(".part", StringComparison.Ordinal));
        }

        private static string Md5(byte[][] parts)
        {
            // One digest runs over all parts in the order of Paths, so a dataset's hash is that of
            // the .xml followed by the .dat, written in lower-case hex.
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            foreach (var part in parts)
            {
                md5.AppendData(part);
            }

            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
    }
}
