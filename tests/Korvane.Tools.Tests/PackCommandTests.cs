/*
 * Runs the pack command in process on a small source folder and checks the package, the console
 * text and the exit code. Each test case gets its own temporary folder: the constructor creates
 * source/pictures, WriteSource fills it with a manifest and a picture, and Run returns the code
 * with both output streams. Tests vary the manifest by text replacement or put a named pipe in the
 * way. Exit code 2 goes with bad arguments, 1 with content or output that cannot be used.
 */
using Korvane.Testing;
using Korvane.Tools;

namespace Korvane.Tools.Tests;

public sealed class PackCommandTests : IDisposable
{
    /// <summary>
    /// The parts are linked by name: the component uses material Logo, whose texture is asset logo,
    /// whose path is the picture WriteSource copies. Tests edit this text with exact replacements,
    /// so a change in spacing or key order here can leave them replacing nothing.
    /// </summary>
    private const string Manifest = """
        {"format": 1,
         "assets": [{"name": "logo", "path": "pictures/logo.png"}],
         "materials": [{"name": "Logo", "texture": "logo"}],
         "templates": [{"name": "Card", "root": {"name": "Card", "components": [{"type": "MeshRenderer", "settings": {"materials": ["Logo"]}}]}}]}
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvane-tools-" + Guid.NewGuid().ToString("N"));

    public PackCommandTests() => Directory.CreateDirectory(Path.Combine(_folder, "source", "pictures"));

    private string Source => Path.Combine(_folder, "source");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_source_folder_becomes_a_package()
    {
        WriteSource(Manifest);
        var output = Path.Combine(_folder, "card.kvpkg");

        var (code, stdout, stderr) = Run("pack", Source, "-o", output);

        Assert.Equal(0, code);
        Assert.Empty(stderr);
        Assert.StartsWith($"{output}: 2 entries, ", stdout, StringComparison.Ordinal);
        using var package = Korvane.Platform.Packages.ContentPackage.Open(output);
        Assert.Equal(["Card"], package.TemplateNames);
    }

    [Fact]
    public void A_package_packed_into_a_content_folder_stamps_its_data()
    {
        WriteSource(Manifest);
        var content = Directory.CreateDirectory(Path.Combine(_folder, "server", "app", "v1-0", "dev")).FullName;
        // The version, hash and size are deliberately out of date. Stamping must raise version 3
        // to 4 and put in the real MD5 and length.
        File.WriteAllText(Path.Combine(content, "appdata.xml"), """
            <AppData>
              <bundles>
                <bundle id="b1"><android_file file_path="bundles/card.kvpkg" file_version="3" hash="00" size="1" /></bundle>
              </bundles>
            </AppData>
            """);
        // The path below the content folder equals the file_path in the document, which ties the
        // package to its entry. Nothing here creates the bundles folder, so the command has to.
        var output = Path.Combine(content, "bundles", "card.kvpkg");

        var (code, stdout, stderr) = Run("pack", Source, "-o", output, "--stamp", content);

        Assert.True(code == 0, stderr);
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(output)));
        Assert.Contains($"{output}: 2 entries, {new FileInfo(output).Length:N0} bytes, hash {hash}", stdout, StringComparison.Ordinal);
        Assert.Contains($"<android_file file_path=\"bundles/card.kvpkg\" file_version=\"4\" hash=\"{hash}\" size=\"{new FileInfo(output).Length}\" />", File.ReadAllText(Path.Combine(content, "appdata.xml")), StringComparison.Ordinal);
    }

    [Fact]
    public void Schema_errors_are_listed_with_their_JSON_paths_and_nothing_is_written()
    {
        // Plants two faults at once, a position with 2 numbers instead of 3 and a texture naming
        // no asset, to show that checking goes on after the first error.
        WriteSource(Manifest.Replace("\"name\": \"Card\", \"components\"", "\"name\": \"Card\", \"position\": [0, 1], \"components\"", StringComparison.Ordinal)
            .Replace("\"texture\": \"logo\"", "\"texture\": \"logo2\"", StringComparison.Ordinal));
        var output = Path.Combine(_folder, "card.kvpkg");

        var (code, _, stderr) = Run("pack", Source, "-o", output);

        Assert.Equal(1, code);
        var manifest = Path.Combine(Source, "manifest.json");
        // Compares the whole error stream, so the order counts too: materials come before
        // templates, and the total closes the list.
        Assert.Equal(
        [
            $"{manifest}: error: $.materials[0].texture: no asset is named 'logo2'",
            $"{manifest}: error: $.templates[0].root.position: expected an array of 3 numbers",
            $"{manifest}: 2 error(s); nothing written",
        ],
            stderr.TrimEnd().Split(Environment.NewLine));
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Warnings_are_shown_and_the_package_is_written()
    {
        // An unknown component type is only a warning: the text goes to the error stream while the
        // exit code stays 0.
        WriteSource(Manifest.Replace("MeshRenderer", "Spinner", StringComparison.Ordinal));
        var (code, _, stderr) = Run("pack", Source, "-o", Path.Combine(_folder, "card.kvpkg"));
        Assert.Equal(0, code);
        Assert.Contains("warning: $.templates[0].root.components[0].type: unknown component type 'Spinner'", stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("pack")]
    [InlineData("pack SOURCE")]
    [InlineData("pack /no/such/folder -o x.kvpkg")]
    public void Bad_arguments_exit_with_two(string commandLine)
    {
        WriteSource(Manifest);
        // SOURCE is replaced before the split on spaces, so the temporary path must contain no
        // space to stay a single argument.
        var (code, _, stderr) = Run(commandLine.Replace("SOURCE", Source, StringComparison.Ordinal).Split(' '));
        Assert.Equal(2, code);
        Assert.NotEmpty(stderr);
    }

    /// <summary>
    /// The first column is matched word for word in the test body to choose the setup, so change
    /// both together.
    /// </summary>
    public static TheoryData<string, int, string> DeviceFiles => new()
    {
        { "folder is /dev/zero", 2, "/dev/zero: is a character device, not a folder" },
        { "a pipe among the files", 1, "error: $: 'pictures/pipe.png' is a named pipe, not a regular file" },
        { "output is a pipe", 1, "out.kvpkg is a named pipe, not a file that can be written" },
    };

    /// <summary>Packing reads only regular files and writes only a file: nothing is waited on, nothing replaced that is not a file.</summary>
    [Theory]
    [MemberData(nameof(DeviceFiles))]
    public void Device_files_are_clear_errors_and_nothing_is_written(string what, int exitCode, string expected)
    {
        WriteSource(Manifest);
        var folder = what == "folder is /dev/zero" ? "/dev/zero" : Source;
        var output = Path.Combine(_folder, "out.kvpkg");
        if (what == "a pipe among the files")
        {
            // The manifest never mentions pipe.png, yet packing is refused: files in the folder
            // count even when no asset names them.
            SpecialFiles.NamedPipe(Path.Combine(Source, "pictures", "pipe.png"));
        }
        else if (what == "output is a pipe")
        {
            SpecialFiles.NamedPipe(output);
        }

        // Opening a pipe with nobody at the other end can block, and /dev/zero never ends, hence
        // the time limit around the command.
        var (code, _, stderr) = SpecialFiles.WithinAMinute(() => Run("pack", folder, "-o", output));

        Assert.Equal(exitCode, code);
        Assert.Contains(expected, stderr, StringComparison.Ordinal);
        // The output path may exist only where the test itself put a pipe there; the next check
        // looks for dot-named files left beside it.
        Assert.Equal(what == "output is a pipe", Path.Exists(output));
        Assert.Empty(Directory.GetFiles(_folder, ".*"));
    }

    private void WriteSource(string manifest)
    {
        // Needs the folders made by the constructor; the picture comes from the Fixtures folder
        // beside the test assembly.
        File.WriteAllText(Path.Combine(Source, "manifest.json"), manifest);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "checker.png"), Path.Combine(Source, "pictures", "logo.png"), overwrite: true);
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = KorvaneCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
