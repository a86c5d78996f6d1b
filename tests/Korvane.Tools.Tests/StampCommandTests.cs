/*
 * Runs the data commands in-process over small content folders and checks exit codes, messages and
 * the rewritten appdata.xml. Publish writes the shared document and its content files, either
 * straight into a folder or, through ModeFolder, into the layout of a content server. Run then
 * calls the command line, and Read and Definitions turn the result back into objects whose hash,
 * size and version can be compared. The line and column numbers expected in messages come from the
 * layout of the document text, so an edit to that text can break several tests at once.
 */
using System.Security.Cryptography;
using System.Text;
using Korvane.Data;
using Korvane.Data.Xml;

namespace Korvane.Tools.Tests;

/// <summary><c>korvane data stamp</c> and <c>korvane data validate --content</c> over a small content folder.</summary>
public sealed class StampCommandTests : IDisposable
{
    // Written the way an author writes: comments, single quotes, attributes in an order of their own.
    private const string Document = """
        <?xml version="1.0" encoding="utf-8"?>
        <!-- the author's own notes stay -->
        <AppData name="app">
          <scenes>
            <scene id="s1">
              <override action_name="attach_targetset" execution_time="on_loaded" target_name="set1" />
              <image_file include_in_build='true'   file_path="scenes/one.png"/>
            </scene>
          </scenes>
          <collections>
            <collection id="set1" collection_type="device">
              <target id="page-a" target_width="0.21" target_height="0.297">
                <override action_name="attach_augmentation" execution_time="on_tracking_found" target_name="aug-a" />
                <image_file file_path="targets/page-a.png" />
              </target>
              <dataset_file file_path="datasets/pages.xml" include_in_build="true" />
            </collection>
          </collections>
          <augmentations>
            <augmentation id="aug-a" />
          </augmentations>
          <files>
            <file id="f1" file_path="media/intro.bin" file_version="7" size="3" hash="00000000000000000000000000000000" />
          </files>
        </AppData>
        """;

    /// <summary>
    /// The new Guid keeps tests that run at the same time apart; the constructor creates the folder
    /// and Dispose removes it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "korvane-stamp-" + Guid.NewGuid().ToString("N"));

    public StampCommandTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Five files, but four definitions: pages.dat has no element of its own and counts towards the
    /// stamp of pages.xml.
    /// </summary>
    private static readonly string[] ContentFiles = ["scenes/one.png", "targets/page-a.png", "datasets/pages.xml", "datasets/pages.dat", "media/intro.bin"];

    [Fact]
    public void Stamping_fills_in_every_stamp_and_leaves_the_rest_of_the_text_as_written()
    {
        var mode = ModeFolder("dev");

        var (code, output, error) = Run("data", "stamp", mode);

        Assert.True(code == 0, error);
        // None is current at first: three definitions have no stamp, and the fourth carries a hash
        // of zeros that does not match its content.
        Assert.Contains(": 4 stamped, 0 current", output, StringComparison.Ordinal);
        var text = File.ReadAllText(Path.Combine(mode, "appdata.xml"));
        var data = Read(mode);
        foreach (var (path, definition) in Definitions(data))
        {
            // A dataset is stamped over both its files, the description first and the data file
            // straight after it. Hash and size cover the joined bytes, so the order matters.
            var bytes = path == "datasets/pages.xml" ? [.. Bytes(mode, "datasets/pages.xml"), .. Bytes(mode, "datasets/pages.dat")] : Bytes(mode, path);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), definition.Hash);
            Assert.Equal(bytes.Length, definition.FileSize);
        }

        // A first stamp takes its version from the hash; the file whose hash changed goes up by one.
        Assert.Equal(Convert.ToInt32(data.Scenes[0].ImageFile!.Hash![..7], 16), data.Scenes[0].ImageFile!.FileVersion);
        // Seven hex digits reach at most 268,435,455, which fits a positive int. The media file
        // already had version 7, so its new hash makes it 8.
        Assert.Equal(8, data.Files[0].FileVersion);

        // Only the three stamp attributes were set; comments, quotes and spacing are the author's.
        var stamped = data.Scenes[0].ImageFile!;
        // The stamp attributes go after the author's last one, and the single quotes and the
        // triple space before file_path survive.
        Assert.Contains($"<image_file include_in_build='true'   file_path=\"scenes/one.png\" file_version=\"{stamped.FileVersion}\" size=\"{stamped.FileSize}\" hash=\"{stamped.Hash}\"/>", text, StringComparison.Ordinal);
        // Both sides are stripped because the document itself already carries stamps on its media
        // file.
        Assert.Equal(Strip(Document), Strip(text));
    }

    [Fact]
    public void A_second_stamp_writes_nothing_and_a_changed_file_raises_only_its_own_version()
    {
        var mode = ModeFolder("pub");
        Assert.Equal(0, Run("data", "stamp", mode).Code);
        var document = Path.Combine(mode, "appdata.xml");
        var before = File.ReadAllBytes(document);
        var written = File.GetLastWriteTimeUtc(document);
        // Versions are kept by path, so the comparison after the third run can tell which
        // definition moved.
        var versions = Definitions(Read(mode)).ToDictionary(d => d.Path, d => d.File.FileVersion);

        var (again, output, _) = Run("data", "stamp", mode);
        Assert.Equal(0, again);
        Assert.Contains(": 0 stamped, 4 current", output, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(document));
        // Equal bytes could also come from rewriting the same text; the unchanged write time shows
        // that the file was left alone.
        Assert.Equal(written, File.GetLastWriteTimeUtc(document));

        // Only the data file changes, yet the version that must rise is that of pages.xml, whose
        // stamp covers both.
        File.WriteAllBytes(Path.Combine(mode, "datasets", "pages.dat"), [9, 9, 9, 9]);
        var (third, changed, _) = Run("data", "stamp", mode);

        Assert.Equal(0, third);
        Assert.Contains("datasets/pages.xml: changed, version", changed, StringComparison.Ordinal);
        var after = Definitions(Read(mode)).ToDictionary(d => d.Path, d => d.File.FileVersion);
        Assert.Equal(versions["datasets/pages.xml"] + 1, after["datasets/pages.xml"]);
        Assert.All(after.Where(v => v.Key != "datasets/pages.xml"), v => Assert.Equal(versions[v.Key], v.Value));
    }

    /// <summary>
    /// The command gets the server root, not a mode folder, and must find both modes below it. Only
    /// pub lacks a file, so dev has to come out complete while the run as a whole still ends with
    /// 1.
    /// </summary>
    [Fact]
    public void A_content_server_root_is_stamped_mode_by_mode_and_a_missing_file_fails_with_its_line()
    {
        ModeFolder("dev");
        var pub = ModeFolder("pub");
        File.Delete(Path.Combine(pub, "targets", "page-a.png"));

        var (code, output, error) = Run("data", "stamp", Path.Combine(_root, "server"));

        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(_root, "server", "app", "v1-0", "dev", "appdata.xml") + ": 4 stamped, 0 current", output, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(pub, "appdata.xml") + ": 3 stamped, 0 current, 1 missing", output, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(pub, "appdata.xml") + ":14:10: error: targets/page-a.png is not in the content folder", error, StringComparison.Ordinal);

        // What could be stamped was.
        Assert.NotEqual(string.Empty, Read(pub).Scenes[0].ImageFile!.Hash);
    }

    [Fact]
    public void A_built_in_folder_expects_only_the_files_built_into_the_application()
    {
        var builtIn = Path.Combine(_root, "data");
        Publish(builtIn, includeAll: false);

        var (code, output, error) = Run("data", "stamp", builtIn);

        Assert.True(code == 0, error);
        // Only the scene picture and the dataset carry include_in_build="true". The target picture
        // and the media file are absent and count as not built in, which is no error.
        Assert.Contains(": 2 stamped, 0 current, 2 not built in", output, StringComparison.Ordinal);
        var data = Read(builtIn);
        Assert.Equal(string.Empty, data.Collections[0].Targets[0].ImageFile!.Hash);
        // A definition that is passed over keeps the version it had.
        Assert.Equal(7, data.Files[0].FileVersion);
    }

    /// <summary>
    /// Stamps a complete folder first, then spoils it in two ways: a picture with other bytes and a
    /// deleted data file. The room's unknown target is the third error. The second half puts all
    /// three right and expects none.
    /// </summary>
    [Fact]
    public void Validating_against_the_content_names_stale_stamps_missing_files_and_prints_no_dataset_holds()
    {
        var builtIn = Path.Combine(_root, "data");
        Publish(builtIn, includeAll: true);
        File.WriteAllText(Path.Combine(builtIn, "device-world.json"), """
            {
              "format": 1,
              "planes": [ { "name": "table", "position": [0, 0.75, 0], "size": [1.4, 0.8] } ],
              "prints": [
                { "target": "page-a", "position": [0, 0.75, 0] },
                { "target": "page-gone", "position": [0.3, 0.75, 0] }
              ]
            }
            """);
        Assert.Equal(0, Run("data", "stamp", builtIn).Code);
        File.WriteAllBytes(Path.Combine(builtIn, "scenes", "one.png"), [1, 2, 3, 4, 5]);
        File.Delete(Path.Combine(builtIn, "datasets", "pages.dat"));
        var document = Path.Combine(builtIn, "appdata.xml");

        var (code, output, _) = Run("data", "validate", "--content", builtIn);

        Assert.Equal(1, code);
        Assert.Contains($"{document}:7:8: error: the stamp of scenes/one.png is stale", output, StringComparison.Ordinal);
        Assert.Contains($"{document}:16:8: error: datasets/pages.dat is not in the content folder", output, StringComparison.Ordinal);
        Assert.Contains($"{Path.Combine(builtIn, "device-world.json")}:6:5: error: $.prints[1].target: 'page-gone' is a target of no dataset", output, StringComparison.Ordinal);
        // The valid print must not be named as a faulty target; the closing quote limits the
        // search to the quoted name.
        Assert.DoesNotContain("page-a'", output, StringComparison.Ordinal);
        Assert.Contains($"{document}: 3 errors, 0 warnings", output, StringComparison.Ordinal);

        // Restored and stamped again, with a room that prints only what the dataset holds, the folder is sound.
        File.WriteAllBytes(Path.Combine(builtIn, "datasets", "pages.dat"), [1, 2, 3]);
        Assert.Equal(0, Run("data", "stamp", builtIn).Code);
        File.WriteAllText(Path.Combine(builtIn, "device-world.json"), """{ "format": 1, "prints": [ { "target": "page-a", "position": [0, 0.75, 0], "size": [0.2, 0.3] } ] }""");
        var (sound, clean, _) = Run("data", "validate", document, "--content", builtIn);
        Assert.True(sound == 0, clean);
        Assert.True(clean.Contains($"{document}: 0 errors, 0 warnings", StringComparison.Ordinal), clean);
    }

    /// <summary>
    /// Only the reference is changed, not the augmentation itself, so the action points at nothing.
    /// No content folder is given: the check needs the document alone.
    /// </summary>
    [Fact]
    public void A_reference_to_a_definition_the_data_lacks_fails_validation_with_its_line()
    {
        var mode = ModeFolder("dev");
        var document = Path.Combine(mode, "appdata.xml");
        File.WriteAllText(document, Document.Replace("target_name=\"aug-a\"", "target_name=\"aug-gone\"", StringComparison.Ordinal));

        var (code, output, _) = Run("data", "validate", document);

        Assert.Equal(1, code);
        Assert.Contains($"{document}:13:10: error: The action \"attach_augmentation\" of TargetDefinition \"page-a\" names the augmentation \"aug-gone\"", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers folders that do not exist, folders without a document, and a device world given
    /// without the content it belongs to. Exit code 2 marks unusable arguments, as against 1 for
    /// errors found in the data.
    /// </summary>
    [Theory]
    [InlineData("data stamp /no/such/folder")]
    [InlineData("data stamp EMPTY")]
    [InlineData("data validate --content /no/such/folder")]
    [InlineData("data validate --content EMPTY")]
    [InlineData("data validate --device-world x.json")]
    public void Bad_arguments_exit_with_two(string commandLine)
    {
        var empty = Directory.CreateDirectory(Path.Combine(_root, "empty")).FullName;
        var (code, _, error) = Run(commandLine.Replace("EMPTY", empty, StringComparison.Ordinal).Split(' '));
        Assert.Equal(2, code);
        Assert.NotEmpty(error);
    }

    private string ModeFolder(string mode)
    {
        var folder = Path.Combine(_root, "server", "app", "v1-0", mode);
        Publish(folder, includeAll: true);
        return folder;
    }

    private static void Publish(string folder, bool includeAll)
    {
        // Line ends are made plain newlines, so the text on disk does not depend on how this
        // source file was checked out.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(folder).FullName, "appdata.xml"), Document.Replace("\r\n", "\n", StringComparison.Ordinal));
        foreach (var path in ContentFiles)
        {
            // The path is part of the content, so each file gets a hash of its own.
            var bytes = Encoding.UTF8.GetBytes("content of " + path);
            // The two names form one pattern, so the negated flag applies to both: they are
            // skipped only when includeAll is false. They are the files whose elements lack
            // include_in_build.
            if (!includeAll && path is "targets/page-a.png" or "media/intro.bin")
            {
                continue;
            }

            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }

    private static byte[] Bytes(string folder, string path) => File.ReadAllBytes(Path.Combine(folder, path));

    private static AppData Read(string folder) => DataXml.Read<AppData>(File.ReadAllText(Path.Combine(folder, "appdata.xml"))).Value!;

    /// <summary>
    /// Pairs each stamped definition with its content path. The paths serve as dictionary keys, so
    /// they must stay distinct, and a new definition in the document needs an entry here to be
    /// checked.
    /// </summary>
    private static IEnumerable<(string Path, FileDefinition File)> Definitions(AppData data) =>
    [
        ("scenes/one.png", data.Scenes[0].ImageFile!),
        ("targets/page-a.png", data.Collections[0].Targets[0].ImageFile!),
        ("datasets/pages.xml", data.Collections[0].DatasetFile!),
        ("media/intro.bin", data.Files[0]),
    ];

    /// <summary>The text without its stamp attributes, to compare what else changed.</summary>
    private static string Strip(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text.Replace("\r\n", "\n", StringComparison.Ordinal), " (file_version|size|hash)=\"[^\"]*\"", string.Empty);

    /// <summary>
    /// Each call has writers of its own, so a test that runs several commands sees the output of
    /// each one alone.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = KorvaneCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
