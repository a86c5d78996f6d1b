using System.Globalization;
using System.Text;
using Korvane.Engine;

namespace Korvane.Leaderboards;

/// <summary>
/// The player's own scores and name, kept in <c>save.bin</c> of the persistent data folder: one
/// per world (the process's one application). Integers are 32-bit little-endian; strings are
/// their UTF-8 length in 7-bit groups followed by the bytes:
/// version, number of scores, (name, score) per score, local player name, local device id.
/// A file that does not read to its end (truncated or corrupt) is set aside beside it and a new
/// one is started, so one bad write never loses the ability to save.
/// </summary>
public sealed class LeaderboardSavedData
{
    public const string FileName = "save.bin";
    public const string DefaultName = "DefaultPlayer";
    public const int Version = 1;

    // A name and a score take at least five bytes; more scores than that cannot be in the file.
    private const int MinScoreBytes = 5;

    private readonly List<ScoreData> _scoreDataList = [];
    private Task _writing = Task.CompletedTask;
    private string _localPlayerName = string.Empty;
    private string _localDeviceId = string.Empty;

    public LeaderboardSavedData(string filePath, string deviceName = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = filePath;
        DeviceName = deviceName ?? string.Empty;
    }

    public string FilePath { get; }

    /// <summary>The device's name, the player's name when none was saved.</summary>
    public string DeviceName { get; set; }

    /// <summary>The saved name; else the device's name unless it holds "&lt;unknown&gt;"; else "DefaultPlayer".</summary>
    public string LocalPlayerName
    {
        get
        {
            if (!string.IsNullOrEmpty(_localPlayerName))
            {
                return _localPlayerName;
            }

            if (!string.IsNullOrEmpty(DeviceName) && !DeviceName.Contains("<unknown>", StringComparison.Ordinal))
            {
                return DeviceName;
            }

            Log.Info("default");
            return DefaultName;
        }
    }

    public string LocalDeviceId => _localDeviceId;

    /// <summary>Highest first.</summary>
    public IReadOnlyList<ScoreData> ScoreDataList => _scoreDataList;

    /// <summary>The saved data of <paramref name="world"/>'s application, read (or started) the first time.</summary>
    public static LeaderboardSavedData Of(World world, string deviceName)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(w =>
        {
            var data = new LeaderboardSavedData(Path.Combine(w.Application.Folders.PersistentDataPath, FileName), deviceName);
            data.Init();
            return data;
        });
    }

    /// <summary>Reads the file, or starts a new save when there is none.</summary>
    public void Init()
    {
        if (File.Exists(FilePath))
        {
            Read();
        }
        else
        {
            NewSave();
        }
    }

    /// <summary>Reads the file; a version of 0 or less reads as nothing more; one that does not read is set aside and a new save started.</summary>
    public void Read()
    {
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            if (!TryDecode(bytes, out var scores, out var name, out var device, out var version))
            {
                SetAside("it is truncated or corrupt");
                return;
            }

            if (version > 0)
            {
                _scoreDataList.Clear();
                _scoreDataList.AddRange(scores);
                Sort();
                _localPlayerName = name;
                _localDeviceId = device;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Leaderboard] {FileName} cannot be read ({e.GetType().Name}); the scores saved before are not shown");
        }
    }

    /// <summary>Writes the file now (temporary file, then renamed into place).</summary>
    public void Save()
    {
        var bytes = Encode();
        _writing.Wait();
        AtomicFile.WriteAllBytes(FilePath, bytes);
    }

    /// <summary>
    /// Writes the file on a worker thread from what the data holds now; writes run one after
    /// another in the order asked. <paramref name="done"/> runs on <paramref name="queue"/> with
    /// the failure, or null.
    /// </summary>
    public void SaveInBackground(MainThreadQueue queue, Action<Exception?> done)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(done);
        var bytes = Encode();
        _writing = _writing.ContinueWith(
            _ =>
            {
                Exception? failure = null;
                try
                {
                    AtomicFile.WriteAllBytes(FilePath, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failure = e;
                }

                queue.Post(() => done(failure));
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>A fresh save: no scores, no local name; the file is written.</summary>
    public void NewSave()
    {
        Log.Info("new save");
        _scoreDataList.Clear();
        _localPlayerName = string.Empty;
        Save();
    }

    /// <summary>Removes the file.</summary>
    public void Delete()
    {
        _writing.Wait();
        File.Delete(FilePath);
    }

    public void AddScoreInOrder(ScoreData score)
    {
        ArgumentNullException.ThrowIfNull(score);
        _scoreDataList.Add(score);
        Sort();
    }

    public void SetLocalPlayerName(string name) => _localPlayerName = name ?? string.Empty;

    public void SetDeviceId(string deviceId) => _localDeviceId = deviceId ?? string.Empty;

    /// <summary>The file's bytes for what the data holds now.</summary>
    public byte[] Encode()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
        {
            writer.Write(Version);
            writer.Write(_scoreDataList.Count);
            foreach (var score in _scoreDataList)
            {
                writer.Write(score.PlayerName ?? string.Empty);
                writer.Write(score.Score);
            }

            writer.Write(_localPlayerName);
            writer.Write(_localDeviceId);
        }

        return stream.ToArray();
    }

    /// <summary>Reads the bytes of a file; false when they end early or hold what no writer makes.</summary>
    public static bool TryDecode(byte[] bytes, out List<ScoreData> scores, out string name, out string device, out int version)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        scores = [];
        name = device = string.Empty;
        version = 0;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false, throwOnInvalidBytes: true));
            version = reader.ReadInt32();
            if (version <= 0)
            {
                return true;
            }

            var count = reader.ReadInt32();
            if (count < 0 || count > (bytes.Length - 8) / MinScoreBytes)
            {
                return false;
            }

            for (var i = 0; i < count; i++)
            {
                var player = reader.ReadString();
                scores.Add(new ScoreData(player, reader.ReadInt32()));
            }

            name = reader.ReadString();
            device = reader.ReadString();
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException or DecoderFallbackException)
        {
            return false;
        }
    }

    private void Sort()
    {
        // Stable: equal scores keep the order they were added in.
        var sorted = _scoreDataList.OrderBy(s => s, Comparer<ScoreData>.Default).ToList();
        _scoreDataList.Clear();
        _scoreDataList.AddRange(sorted);
    }

    private void SetAside(string why)
    {
        var aside = FilePath + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            Log.Error($"[Leaderboard] {FileName} cannot be read: {why}; it is kept as {Path.GetFileName(aside)} and a new save is started");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Leaderboard] {FileName} cannot be read: {why}, nor set aside ({e.GetType().Name}); a new save is started");
        }

        NewSave();
    }
}
