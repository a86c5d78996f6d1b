namespace Korvane.Engine.Tests.Logging;

public class LogTests
{
    [Theory]
    [InlineData("https://host/app/appdata.xml?token=secret", "https://host/app/appdata.xml")]
    [InlineData("https://host/a#frag", "https://host/a")]
    [InlineData("file:///data/x.png", "file:///data/x.png")]
    [InlineData("https://user:secret@host/a?b=c", "https://host/a")]
    [InlineData(null, "")]
    public void Addresses_are_logged_without_their_query_and_credentials(string? url, string expected) => Assert.Equal(expected, Log.Url(url));

    public static TheoryData<string, string> OutsideTexts => new()
    {
        { "[Script] Deep link: korvane://x\n12:00:00.000 ERROR forged", "[Script] Deep link: korvane://x\\n12:00:00.000 ERROR forged" },
        { "name\r\nnext", "name\\r\\nnext" },
        { "a\tb\0c", "a\\tb\\x00c" },
        { "\u001b[31mred\u001b[0m", "\\x1B[31mred\\x1B[0m" },
        { "bell\u0007 del\u007f c1\u009b", "bell\\x07 del\\x7F c1\\x9B" },
        { "line\u2028sep\u202Eevil", "line\\u2028sep\\u202Eevil" },
        { "emoji \U0001F600 and é stay", "emoji \U0001F600 and é stay" },
        { "GET https://user:secret@content.example.org/app/x.png done", "GET https://content.example.org/app/x.png done" },
        { "two http://a:b@h1/ and ftp://anon@h2/f", "two http://h1/ and ftp://h2/f" },
        { "mail someone@example.org at https://host/a@b", "mail someone@example.org at https://host/a@b" },
        { "https://us:p@ss@host:8443/p", "https://host:8443/p" },
    };

    /// <summary>Every text is made safe at the log's root, whoever logs it: written on one line, with nothing a terminal acts on and no credentials.</summary>
    [Theory]
    [MemberData(nameof(OutsideTexts))]
    public void Every_line_is_escaped_and_loses_the_credentials_of_its_addresses(string text, string logged)
    {
        var sink = new CollectingSink(LogLevel.Info);
        var marker = " " + Guid.NewGuid().ToString("N");
        Log.AddSink(sink);
        try
        {
            Log.Warning(text + marker);
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        var written = Assert.Single(sink.Written(marker));
        Assert.EndsWith(" WARNING " + logged + marker, written, StringComparison.Ordinal);
    }

    [Fact]
    public void The_rolling_file_keeps_the_newest_lines_in_a_bounded_number_of_files()
    {
        using var folder = new TempFolder();
        var sink = new RollingFileLogSink(folder.Path, maxBytes: 2048, keep: 3);
        for (var i = 0; i < 200; i++)
        {
            sink.Write(new LogEntry(LogLevel.Info, $"line {i:D3} ........................", DateTime.UtcNow, 1));
        }

        sink.Dispose();
        var files = Directory.GetFiles(folder.Path).Select(f => System.IO.Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["korvane.1.log", "korvane.2.log", "korvane.log"], files);
        Assert.Contains("line 199", File.ReadAllText(folder.File("korvane.log")) + File.ReadAllText(folder.File("korvane.1.log")));
        Assert.All(Directory.GetFiles(folder.Path), f => Assert.True(new FileInfo(f).Length < 2048 + 100));
    }

    /// <summary>A log on a full disk, or in a folder that cannot be made, loses its lines and throws nothing, not even when it is closed.</summary>
    [Theory]
    [InlineData("full disk")]
    [InlineData("folder is a file")]
    public void A_log_that_cannot_be_written_loses_its_lines_and_throws_nothing(string what)
    {
        using var folder = new TempFolder();
        var logs = folder.File("logs");
        if (what == "full disk")
        {
            Directory.CreateDirectory(logs);
            File.CreateSymbolicLink(System.IO.Path.Combine(logs, "korvane.log"), SpecialFiles.Full);
        }
        else
        {
            File.WriteAllText(logs, "a file");
        }

        var sink = new RollingFileLogSink(logs);
        Log.AddSink(sink);
        for (var i = 0; i < 3; i++)
        {
            Log.Error(new string('x', 5000));
        }

        var lost = sink.LostLines;
        Log.RemoveSink(sink);

        Assert.True(lost >= 1);
    }

    [Fact]
    public void Debug_lines_reach_the_stream_and_only_the_sinks_that_ask_for_them()
    {
        var plain = new CollectingSink(LogLevel.Info);
        var verbose = new CollectingSink(LogLevel.Debug);
        var streamed = new List<LogEntry>();
        void OnMessage(LogEntry e) => streamed.Add(e);
        var marker = Guid.NewGuid().ToString("N");
        Log.AddSink(plain);
        Log.AddSink(verbose);
        Log.Message += OnMessage;
        try
        {
            Log.Debug("debug " + marker);
            Log.Info("info " + marker);
        }
        finally
        {
            Log.Message -= OnMessage;
            Log.RemoveSink(plain);
            Log.RemoveSink(verbose);
        }

        Assert.Equal(["info " + marker], plain.Lines(marker));
        Assert.Equal(["debug " + marker, "info " + marker], verbose.Lines(marker));
        Assert.Contains(streamed, e => e.Level == LogLevel.Debug && e.Text == "debug " + marker);
        Assert.EndsWith("DEBUG debug " + marker, streamed.First(e => e.Level == LogLevel.Debug && e.Text.EndsWith(marker, StringComparison.Ordinal)).ToString(), StringComparison.Ordinal);
    }

    private sealed class CollectingSink(LogLevel minimum) : ILogSink
    {
        private readonly List<string> _lines = [];
        private readonly List<string> _written = [];

        public LogLevel Minimum => minimum;

        public void Write(in LogEntry entry)
        {
            lock (_lines)
            {
                _lines.Add(entry.Text);
                _written.Add(entry.ToString());
            }
        }

        public List<string> Written(string marker)
        {
            lock (_lines)
            {
                return _written.Where(l => l.EndsWith(marker, StringComparison.Ordinal)).ToList();
            }
        }

        public List<string> Lines(string marker)
        {
            lock (_lines)
            {
                return _lines.Where(l => l.EndsWith(marker, StringComparison.Ordinal)).ToList();
            }
        }
    }
}
