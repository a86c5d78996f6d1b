/*
 * Runs the data commands in-process through KorvaneCommandLine and checks the exit code, the
 * message and the file left behind. Three theories feed it: a document with one bad byte, paths
 * that name something other than a regular file, and a loopback server that answers with
 * redirects. Run captures both output streams, so the tests need no child process. Exit code 1
 * stands for a document that was reached and found bad, 2 for an argument that could not name a
 * document.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.Testing;

namespace Korvane.Tools.Tests;

/// <summary>
/// What the data commands do with documents that are not what they should be: bytes that are not
/// UTF-8, files that are not regular files, addresses that lead elsewhere. Each is a clear error
/// with its exit code; nothing is waited on for ever and nothing is written.
/// </summary>
public sealed class DocumentInputTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// These names double as test labels and as keys of the switch in the test; a plain command
    /// name is passed on as it stands.
    /// </summary>
    public static TheoryData<string> Commands => ["validate", "format", "format -o same", "dump", "stamp"];

    /// <summary>A byte that is not UTF-8 is an error in every command; the document is not rewritten with replacement characters.</summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void Invalid_UTF_8_is_an_error_and_nothing_is_written(string command)
    {
        var folder = Directory.CreateDirectory(_folder.File("content")).FullName;
        var file = Path.Combine(folder, "appdata.xml");
        // The text before the bad byte is 18 ASCII characters, which take offsets 0 to 17, so 0xE9
        // sits at zero-based offset 18, the number the message must give. Changing the prefix
        // changes that number.
        byte[] bytes = [.. "<AppData name=\"caf"u8, 0xE9, .. "\">\n<files><file id=\"f\" file_path=\"a.bin\" /></files></AppData>"u8];
        File.WriteAllBytes(file, bytes);
        File.WriteAllText(Path.Combine(folder, "a.bin"), "a");
        // Formatting onto the input file is the case where a lenient decoder would destroy the
        // document. The stamp command takes the folder, not the file.
        string[] args = command switch
        {
            "format -o same" => ["data", "format", file, "-o", file],
            "stamp" => ["data", "stamp", folder],
            _ => ["data", command, file],
        };

        var (code, output, error) = Run(args);

        Assert.Equal(1, code);
        Assert.Contains("not valid UTF-8: byte 18 (line 1) is 0xE9", output + error, StringComparison.Ordinal);
        Assert.DoesNotContain("\uFFFD", output, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    public static TheoryData<string, string> NotDocuments => new()
    {
        { "/dev/zero", "/dev/zero: is a character device, not a document." },
        { "pipe", "pipe: is a named pipe, not a document." },
        { "folder", "folder: is a folder, not a document." },
    };

    [Theory]
    [MemberData(nameof(NotDocuments))]
    public void A_file_that_is_not_a_regular_file_is_a_bad_argument_and_never_waited_on(string what, string expected)
    {
        // The path /dev/zero is used as it is; the other two are made in the temporary folder.
        var path = what switch
        {
            "pipe" => SpecialFiles.NamedPipe(_folder.File(what)),
            "folder" => Directory.CreateDirectory(_folder.File(what)).FullName,
            _ => what,
        };

        foreach (var command in new[] { "validate", "format", "dump" })
        {
            // Reading /dev/zero never comes to an end, and opening a pipe that has no writer
            // blocks, so a command that tried either would hang the test run without a time limit.
            var (code, _, error) = SpecialFiles.WithinAMinute(() => Run("data", command, path));

            Assert.Equal(2, code);
            // Only the end is compared, because the pipe and the folder are reported with their
            // temporary path in front.
            Assert.EndsWith(expected, error.TrimEnd(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The server gives the same answer on any path, so "/again" redirects to itself until the
    /// limit is reached. An empty location leaves the header out.
    /// </summary>
    public static TheoryData<string, string> Redirects => new()
    {
        { "file:///etc/passwd", "redirected to file:///etc/passwd, which is not an http or https address." },
        { "ftp://127.0.0.1/appdata.xml", "redirected to ftp://127.0.0.1/appdata.xml, which is not an http or https address." },
        { "/again", "more than 5 redirects." },
        { "", "the server answered 302 without saying where to." },
    };

    /// <summary>Each redirect is checked as the address given was: only http and https are followed, and not for ever.</summary>
    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task Validate_follows_only_redirects_to_http_and_https(string location, string expected)
    {
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        var port = ((IPEndPoint)server.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        // The server needs a task of its own because Run blocks this method until the command has
        // ended.
        var serving = Task.Run(async () =>
        {
            // Each answer closes its connection, so a followed redirect arrives as a new one and
            // the loop has to accept again.
            while (!stop.IsCancellationRequested)
            {
                using var client = await server.AcceptTcpClientAsync(stop.Token);
                using var stream = client.GetStream();
                _ = await stream.ReadAsync(new byte[4096], stop.Token);
                var where = location.Length == 0 ? string.Empty : $"Location: {location}\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\n{where}Content-Length: 0\r\nConnection: close\r\n\r\n"), stop.Token);
            }
        });

        var (code, _, error) = Run("data", "validate", $"http://127.0.0.1:{port}/appdata.xml");
        // The server is by now waiting in AcceptTcpClientAsync; cancelling ends that wait with an
        // exception, which the next line expects. Awaiting the task without cancelling first would
        // never return.
        await stop.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => serving);

        Assert.Equal(1, code);
        // The message starts with the address given on the command line, even after several
        // redirects were followed.
        Assert.Equal($"http://127.0.0.1:{port}/appdata.xml: {expected}", error.TrimEnd());
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = KorvaneCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
