/*
 * Tests the local score file: its order, its exact bytes, its recovery from damage and its
 * background saving. A test fills a LeaderboardSavedData, saves or encodes it, and then reads the
 * result through a second instance or the static decoder, so that memory cannot hide a fault in
 * the file. Init is the step that loads an existing file, and it has to come before the scores are
 * looked at.
 */
using System.Text;
using Korvane.Engine;
using Korvane.Leaderboards;

namespace Korvane.Tests.Leaderboards;

public sealed class SavedDataTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so no two tests share a
    /// save file.
    /// </summary>
    private readonly TempFolder _folder = new();

    private string SavePath => _folder.File(LeaderboardSavedData.FileName);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ScoresAreKeptHighestFirstAndReadBackAsWritten()
    {
        var data = new LeaderboardSavedData(SavePath);
        data.Init();
        // Added out of order on purpose; the list is sorted on insertion, so 5, 20, 10 has to come
        // back as 20, 10, 5.
        foreach (var score in new[] { 5, 20, 10 })
        {
            data.AddScoreInOrder(new ScoreData("Åsa", score));
        }

        data.SetLocalPlayerName("Åsa");
        data.SetDeviceId("d1");
        data.Save();

        var again = new LeaderboardSavedData(SavePath);
        again.Init();
        Assert.Equal([20, 10, 5], again.ScoreDataList.Select(s => s.Score));
        Assert.Equal("Åsa", again.LocalPlayerName);
        Assert.Equal("d1", again.LocalDeviceId);
    }

    [Fact]
    public void TheFileIsLaidOutAsTheFormatSays()
    {
        var data = new LeaderboardSavedData(SavePath);
        data.AddScoreInOrder(new ScoreData("ab", 7));
        data.SetLocalPlayerName("é");
        data.SetDeviceId(new string('x', 200));

        var expected = new List<byte>();
        // The version comes first, then the number of scores, both as four bytes with the lowest
        // first. Each score is a name and a four-byte number, and the local player's name and the
        // device id close the file.
        expected.AddRange(BitConverter.GetBytes(1));
        expected.AddRange(BitConverter.GetBytes(1));
        expected.AddRange([2, (byte)'a', (byte)'b']);
        expected.AddRange(BitConverter.GetBytes(7));
        // The length counts UTF-8 bytes and not characters: the single é takes two.
        expected.AddRange([2, 0xC3, 0xA9]);

        // 200 in 7-bit groups, lowest first: 0xC8 (72 with the high bit), then 0x01.
        expected.AddRange([0xC8, 0x01]);
        expected.AddRange(Enumerable.Repeat((byte)'x', 200));
        Assert.Equal(expected, data.Encode());
    }

    [Fact]
    public void AVersionOfZeroLoadsAsEmpty()
    {
        // The first four bytes are the version. The three after it are too few for a count, so
        // reading on past a zero version would fail instead of giving an empty list.
        File.WriteAllBytes(SavePath, [0, 0, 0, 0, 9, 9, 9]);
        var data = new LeaderboardSavedData(SavePath);
        data.Init();
        Assert.Empty(data.ScoreDataList);
        Assert.True(File.Exists(SavePath));
    }

    [Theory]
    [InlineData("truncated in a name")]
    [InlineData("a count larger than the file")]
    [InlineData("a name that is not UTF-8")]
    public void ABrokenFileIsSetAsideAndANewSaveStarted(string fault)
    {
        var good = new LeaderboardSavedData(SavePath);
        good.AddScoreInOrder(new ScoreData("player", 42));
        var bytes = good.Encode();
        byte[] broken = fault switch
        {
            "truncated in a name" => bytes[..10],
            "a count larger than the file" => [.. bytes[..4], .. BitConverter.GetBytes(1_000_000), .. bytes[8..]],
            _ => [.. bytes[..8], 2, 0xFF, 0xFE, .. bytes[11..]],
        };
        File.WriteAllBytes(SavePath, broken);

        using var log = new LogCapture();
        var data = new LeaderboardSavedData(SavePath);
        data.Init();

        Assert.Empty(data.ScoreDataList);
        Assert.True(log.Has(LogLevel.Error, "cannot be read"));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, LeaderboardSavedData.FileName + ".bad-*"));
        // The damaged file is kept byte for byte under another name, so nothing the player had is
        // lost by starting anew.
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.True(LeaderboardSavedData.TryDecode(File.ReadAllBytes(SavePath), out _, out _, out _, out var version));
        Assert.Equal(1, version);
    }

    /// <summary>
    /// A saved name wins over the device name, and a device name of "&lt;unknown&gt;" counts as
    /// none, which leads to the default.
    /// </summary>
    [Theory]
    [InlineData("", "Pixel 7", "Pixel 7")]
    [InlineData("", "<unknown>", LeaderboardSavedData.DefaultName)]
    [InlineData("", "", LeaderboardSavedData.DefaultName)]
    [InlineData("Mira", "<unknown>", "Mira")]
    public void TheLocalPlayerNameFallsBackToTheDeviceThenTheDefault(string saved, string device, string expected)
    {
        var data = new LeaderboardSavedData(SavePath, device);
        data.SetLocalPlayerName(saved);
        Assert.Equal(expected, data.LocalPlayerName);
    }

    [Fact]
    public void BackgroundSavesLandInTheOrderAsked()
    {
        var queue = new MainThreadQueue();
        var data = new LeaderboardSavedData(SavePath);
        var done = 0;
        for (var i = 1; i <= 20; i++)
        {
            // Save number i holds i scores, so an earlier save landing after a later one would
            // leave fewer than 20 in the file.
            data.AddScoreInOrder(new ScoreData("p", i));
            data.SaveInBackground(queue, failure =>
            {
                Assert.Null(failure);
                done++;
            });
        }

        // The callbacks are delivered through the queue, so the test has to drain it itself, and
        // one drain may bring several or just one.
        while (done < 20)
        {
            queue.WaitForPost(TimeSpan.FromSeconds(10));
            queue.Drain();
        }

        Assert.True(LeaderboardSavedData.TryDecode(File.ReadAllBytes(SavePath), out var scores, out _, out _, out _));
        Assert.Equal(20, scores.Count);
        // Equal to the state in memory after the last addition, so the last save asked for is the
        // one on disk.
        Assert.Equal(Encoding.UTF8.GetString(data.Encode()), Encoding.UTF8.GetString(File.ReadAllBytes(SavePath)));
    }
}
