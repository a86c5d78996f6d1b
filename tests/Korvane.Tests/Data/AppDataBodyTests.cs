/*
 * Sends ten kinds of body from each of two servers and checks every combination twice, once
 * through the data controller and once through content sync. Serve builds the bytes, publishes
 * them under a fresh folder name on the chosen server and returns a loading world pointed at that
 * folder. The id tells the outcome: "remote" exists only in the server's document and "baked" only
 * in the built-in one, so the expected id also selects which assertions a test makes. The worlds
 * are kept in a list so that Dispose can end them before the servers they talk to.
 */
using System.Text;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Tests.Loading;

namespace Korvane.Tests.Data;

/// <summary>
/// What the server sends as the application data, read by the player (its data controller) and
/// by content sync, from a real nginx and from the fault server: a sound document is read with or
/// without its declaration; a web page or any other document is a failure, and the player uses the
/// built-in copy instead of an empty application. A refused body is quoted in the logs only in part.
/// </summary>
public sealed class AppDataBodyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each theory case, so a case starts both servers
    /// even though it publishes to one of them.
    /// </summary>
    private readonly NginxServer _nginx = NginxServer.Start();
    private readonly FaultServer _fault = new();
    private readonly List<LoadingWorld> _worlds = [];

    public void Dispose()
    {
        // The worlds go first: they hold the loading side, which should be gone before its servers
        // stop.
        foreach (var world in _worlds)
        {
            world.Dispose();
        }

        _nginx.Dispose();
        _fault.Dispose();
    }

    /// <summary>Server, what it sends, and the id of the data in use ("baked": the built-in copy, so the server's was refused).</summary>
    public static TheoryData<string, string, string> Bodies()
    {
        (string Body, string Expected)[] bodies =
        [
            ("document", "remote"),
            ("document without declaration", "remote"),
            ("document without declaration, byte-order mark first", "remote"),
            ("document without declaration, comment first", "remote"),
            ("web page", "baked"),
            ("web page without doctype", "baked"),
            ("web page with an xml declaration", "baked"),
            ("another document", "baked"),
            ("plain text", "baked"),
            ("huge broken document", "baked"),
        ];
        var data = new TheoryData<string, string, string>();
        // Crosses every body with both servers, 10 x 2 = 20 rows. A row carries the body's name,
        // not its bytes, and Body turns the name into bytes when the test runs.
        foreach (var server in new[] { "nginx", "fault" })
        {
            foreach (var (body, expected) in bodies)
            {
                data.Add(server, body, expected);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_player_reads_a_sound_document_and_falls_back_to_the_built_in_copy_for_anything_else(string server, string body, string expected)
    {
        var loading = Serve(server, body);
        // Must be written before GetData starts. Its id differs from the server document's, so the
        // id that comes out shows which copy was used.
        File.WriteAllBytes(Path.Combine(loading.Application.Folders.BuiltinDataPath, "appdata.xml"), Document("baked"));
        using var log = new LogCapture();
        var controller = DataController.Instance;
        var finished = new List<AppData?>();
        controller.OnGetDataFinished.AddListener(finished.Add);
        controller.GetData();
        loading.TickUntil(() => controller.IsDataLoaded);

        // Single also checks that the finished event came exactly once, even when the server's
        // copy was refused and the built-in one took its place.
        Assert.Equal(expected, finished.Single()?.Id);
        if (expected == "remote")
        {
            Assert.Contains("[DataController] Remote DataRequest: SUCCESS remote", log.Lines);
            Assert.Equal("remote_scene", controller.AppData!.Scenes.Single().Id);
        }
        else
        {
            // Only the start of the message is compared, because the rest depends on the body that
            // was refused.
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("[DataController] Remote DataRequest: ERROR: ", StringComparison.Ordinal));
        }

        // A refused body is quoted in part, never whole.
        Assert.All(log.Lines, l => Assert.True(l.Length < 2000, $"a log line of {l.Length} characters"));
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Content_sync_keeps_only_application_data(string server, string body, string expected)
    {
        var loading = Serve(server, body);
        var summary = new ContentSync(loading.World).Run(TimeSpan.FromMinutes(2));

        if (expected == "remote")
        {
            // The published document has one scene with no image file, so there is nothing else to
            // download and the list is exactly this one name.
            Assert.Equal(["appdata.xml"], summary.Downloaded);
            Assert.True(File.Exists(loading.Cached("appdata.xml")));
        }
        else
        {
            var failure = Assert.Single(summary.Failed);
            Assert.Equal("appdata.xml", failure.FilePath);
            Assert.True(failure.Reason.Length < 2000, failure.Reason);
            // The transfer itself succeeds here; the content is what gets refused, and a refused
            // body must not stay in the cache.
            Assert.False(File.Exists(loading.Cached("appdata.xml")));
        }
    }

    private static byte[] Document(string id)
    {
        // The scene's id follows from the document's: "remote" gives "remote_scene", which the
        // player test looks for to show that the contents were read and not just the root.
        var data = new AppData { Id = id };
        data.Scenes.Add(new SceneDefinition { Id = id + "_scene" });
        return Encoding.UTF8.GetBytes(DataXml.ToText(data));
    }

    private static byte[] Body(string body)
    {
        var document = Encoding.UTF8.GetString(Document("remote"));
        // Cuts just after the "?>" that ends the XML declaration, then drops the line break so
        // that the root element comes first. This relies on DataXml.ToText writing a declaration:
        // without one IndexOf gives -1 and the slice would start at character 1.
        var bare = document[(document.IndexOf("?>", StringComparison.Ordinal) + 2)..].TrimStart();
        // A name without an arm of its own falls to the last one, which makes two million
        // characters with no closing tags. A body added to Bodies therefore needs an arm here.
        // That size makes the 2000-character limits in the tests meaningful, since quoting the
        // whole body would far exceed them.
        return body switch
        {
            "document" => Encoding.UTF8.GetBytes(document),
            "document without declaration" => Encoding.UTF8.GetBytes(bare),
            "document without declaration, byte-order mark first" => [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(bare)],
            "document without declaration, comment first" => Encoding.UTF8.GetBytes("<!-- published by hand -->\n" + bare),
            "web page" => "<!DOCTYPE html>\n<html><head><title>Sign in</title></head><body><form>Sign in to continue</form></body></html>"u8.ToArray(),
            "web page without doctype" => "<html><body><p>Sign in to continue</p></body></html>"u8.ToArray(),
            "web page with an xml declaration" => "<?xml version=\"1.0\"?><html xmlns=\"http://www.w3.org/1999/xhtml\"><body/></html>"u8.ToArray(),
            "another document" => "<TransactionLog><entries/></TransactionLog>"u8.ToArray(),
            "plain text" => "Service unavailable, try again later."u8.ToArray(),
            _ => Encoding.UTF8.GetBytes("<AppData><scenes>" + new string('x', 2_000_000)),
        };
    }

    private LoadingWorld Serve(string server, string body)
    {
        var bytes = Body(body);
        var url = server == "nginx" ? _nginx.BaseUrl : _fault.BaseUrl;
        var folder = Guid.NewGuid().ToString("N");
        if (server == "nginx")
        {
            _nginx.Put($"{folder}/app/v1-0/pub/appdata.xml", bytes);
        }
        else
        {
            // The fault server labels every body as XML, web pages and plain text included, so a
            // refusal there has to come from the content and not from the content type.
            _fault.Reply($"/{folder}/app/v1-0/pub/appdata.xml", FaultReply.Ok(bytes, "application/xml"));
        }

        // The unique folder is part of the base address; the path published above must equal what
        // the world asks for beneath it.
        var loading = new LoadingWorld($"{url}/{folder}");
        _worlds.Add(loading);
        return loading;
    }
}
