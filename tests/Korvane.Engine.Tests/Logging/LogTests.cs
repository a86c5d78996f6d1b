namespace Korvane.Engine.Tests.Logging;

public class LogTests
{
    [Theory]
    [InlineData("https://host/app/appdata.xml?token=secret", "https://host/app/appdata.xml")]
    [InlineData("https://host/a#frag", "https://host/a")]
    [InlineData("file:///data/x.png", "file:///data/x.png")]
    [InlineData(null, "")]
    public void Addresses_are_logged_without_their_query(string? url, string expected) => Assert.Equal(expected, Log.Url(url));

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

        public LogLevel Minimum => minimum;

        public void Write(in LogEntry entry)
        {
            lock (_lines)
            {
                _lines.Add(entry.Text);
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
