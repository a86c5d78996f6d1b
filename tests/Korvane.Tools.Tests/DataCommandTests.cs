/*
 * Runs the data commands (validate, dump and format) in process and checks their exit codes,
 * output and written files. Cases write a document into a folder of their own with Write, pass its
 * path to Run, and compare what the command printed. Most of them share the Valid document, whose
 * line layout is part of the expectations. Exit code 0 means success, 1 a document with errors and
 * 2 unusable arguments.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Korvane.Tools;

namespace Korvane.Tools.Tests;

public sealed class DataCommandTests : IDisposable
{
    private const string Valid = """
        <?xml version="1.0" encoding="utf-8"?>
        <AppData xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" name="app">
          <settings target_frame_rate="60" />
          <collections>
            <collection id="c1">
              <target id="t1" target_width="0.2" />
              <target id="t1" />
              <dataset_file file_path="sets/c1.xml" />
            </collection>
          </collections>
          <augmentations>
            <augmentation id="a1">
              <content xsi:type="TemplateInstance" reference_id="missing" />
            </augmentation>
          </augmentations>
          <files><file id="f1" /></files>
        </AppData>
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvane-tools-" + Guid.NewGuid().ToString("N"));

    public DataCommandTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Validate_lists_findings_with_lines_and_a_summary_and_fails_on_an_unresolved_reference()
    {
        var file = Write("appdata.xml", Valid);

        var (code, output, _) = Run("data", "validate", file);

        Assert.Equal(1, code);
        // The findings may come in any order, but the summary has to be the last line.
        var lines = output.TrimEnd().Split('\n');
        Assert.Contains(lines, l => l.StartsWith(file + ":7:8: warning: Duplicate id \"t1\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith(file + ":13:8: error: The Template reference \"missing\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith(file + ":16:11: warning: FileDefinition \"f1\" has no path", StringComparison.Ordinal));
        // The error is the unresolved reference and the warnings are the duplicate id and the
        // missing path. Both targets are counted although they share an id.
        Assert.StartsWith($"{file}: 1 error, 2 warnings; AppData with 0 scenes, 1 target set (2 targets), 1 augmentation", lines[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("<AppData>\n  <scenes>\n</AppData>", ":3:3: error:")]
    [InlineData("<AppData revision=\"many\" />", ":1:10: error:")]
    [InlineData("<Nonsense />", ":1:2: error:")]
    public void Validate_reports_errors_at_their_position_and_fails(string text, string expected)
    {
        var file = Write("bad.xml", text);

        var (code, output, _) = Run("data", "validate", file);

        Assert.Equal(1, code);
        Assert.Contains(file + expected, output, StringComparison.Ordinal);
        // The summary must appear even when the document could not be read to its end.
        Assert.Contains(": 1 error,", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover a missing argument, an unknown command, a file that does not exist, an
    /// unsupported address scheme, an unknown option, and a web address given to dump, which
    /// validate would accept. They are split at spaces, so no argument may contain one.
    /// </summary>
    [Theory]
    [InlineData("data validate")]
    [InlineData("data frobnicate x")]
    [InlineData("data validate /no/such/file.xml")]
    [InlineData("data validate ftp://example.invalid/appdata.xml")]
    [InlineData("data format a.xml --colour")]
    [InlineData("data dump http://example.invalid/appdata.xml")]
    public void Bad_arguments_exit_with_two(string commandLine)
    {
        var (code, _, error) = Run(commandLine.Split(' '));

        Assert.Equal(2, code);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Dump_prints_every_field_under_its_name_in_code()
    {
        var file = Write("appdata.xml", Valid);

        var (code, output, error) = Run("data", "dump", file);

        // Dump succeeds on the same document that validate fails, since an unresolved reference
        // does not stop it from being read.
        Assert.Equal(0, code);
        Assert.Empty(error);
        var json = JsonDocument.Parse(output).RootElement;
        // The keys differ from the XML names: target_frame_rate becomes targetFrameRate,
        // target_width becomes sizeX, and the xsi:type of a content element becomes $type.
        Assert.Equal(60, json.GetProperty("settings").GetProperty("targetFrameRate").GetInt32());
        Assert.Equal(0.2f, json.GetProperty("collections")[0].GetProperty("targets")[0].GetProperty("sizeX").GetSingle());
        Assert.Equal("TemplateInstance", json.GetProperty("augmentations")[0].GetProperty("contentInstances")[0].GetProperty("$type").GetString());
    }

    [Fact]
    public void Formatting_then_dumping_gives_the_dump_of_the_original()
    {
        var file = Write("appdata.xml", Valid);
        // The out folder does not exist yet, so the command has to create it.
        var formatted = Path.Combine(_folder, "out", "formatted.xml");

        var (code, _, _) = Run("data", "format", file, "-o", formatted);
        // Comparing dumps instead of XML text allows format to change the layout but not the data.
        var original = Run("data", "dump", file).Output;
        var again = Run("data", "dump", formatted).Output;

        Assert.Equal(0, code);
        Assert.Equal(original, again);
        // These three bytes are the UTF-8 byte order mark. It is expected in the written file,
        // while the printed form must start directly with the XML declaration.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(formatted)[..3]);
    }

    [Fact]
    public void Format_prints_the_canonical_form_and_refuses_a_broken_document()
    {
        var file = Write("appdata.xml", "<AppData name=\"n\"><scenes><scene id=\"s\" /></scenes></AppData>");
        var broken = Write("broken.xml", "<AppData><scenes></AppData>");
        var target = Path.Combine(_folder, "kept.xml");
        // The file has content beforehand, so the last assertion can show that a failed format
        // leaves an existing output as it was.
        File.WriteAllText(target, "previous");

        var (code, output, _) = Run("data", "format", file);
        var (brokenCode, _, error) = Run("data", "format", broken, "-o", target);

        Assert.Equal(0, code);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<AppData xmlns:xsi=", output, StringComparison.Ordinal);
        // The canonical form indents with tabs and writes out defaults: the input has no revision,
        // yet revision="0" appears.
        Assert.Contains("\n\t<scenes>\n\t\t<scene id=\"s\" revision=\"0\"", output, StringComparison.Ordinal);
        Assert.Equal(1, brokenCode);
        Assert.Contains("error", error, StringComparison.Ordinal);
        Assert.Equal("previous", File.ReadAllText(target));
    }

    [Fact]
    public async Task Validate_reads_an_http_address()
    {
        using var server = new TcpListener(IPAddress.Loopback, 0);
        // Listening starts before the command runs, so a connection made before the accept below
        // waits in the queue instead of being refused.
        server.Start();
        var port = ((IPEndPoint)server.LocalEndpoint).Port;
        // Run blocks the test's thread until the command ends, so the answer has to come from
        // another one. It serves a single connection and then ends.
        var serving = Task.Run(() =>
        {
            using var client = server.AcceptTcpClient();
            using var stream = client.GetStream();
            var request = new byte[4096];
            _ = stream.Read(request);
            var body = Encoding.UTF8.GetBytes(Valid);
            // Content-Length counts encoded bytes, so it is taken from the body array and not from
            // the string.
            stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/xml\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            stream.Write(body);
        });

        var (code, output, _) = Run("data", "validate", $"http://127.0.0.1:{port}/app/appdata.xml?key=secret");
        // Awaiting the task brings out an exception from the small server and limits the wait if
        // it did not finish.
        await serving.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1, code);
        // The address is reported without its query, which may hold a key.
        Assert.Contains($"http://127.0.0.1:{port}/app/appdata.xml: 1 error, 2 warnings", output, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_names_the_data_commands()
    {
        var (code, output, _) = Run("data", "--help");

        Assert.Equal(0, code);
        Assert.Contains("validate", output, StringComparison.Ordinal);
        Assert.Contains("dump", output, StringComparison.Ordinal);
        Assert.Contains("format", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A raw literal takes its line breaks from the source file, so CRLF is turned into LF to give
    /// the same document on every checkout.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text.Replace("\r\n", "\n", StringComparison.Ordinal));
        return path;
    }

    /// <summary>
    /// Calls the command line directly, without a child process, and captures both writers so that
    /// cases can check them separately.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = KorvaneCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
