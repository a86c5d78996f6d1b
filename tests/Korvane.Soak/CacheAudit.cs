using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Korvane.Data;
using Korvane.Loading;

namespace Korvane.Soak;

/// <summary>
/// What must hold of the persistent data folder whatever happened to the runs: every cached file
/// is the server's own copy (nothing else is ever cached as good), every stamp names a copy that
/// is saved and the data's hash or version, and, once a player has started again, no partial file
/// is left. The server's content does not change during a soak, so its copy is the one good one.
/// </summary>
internal sealed class CacheAudit(string dataDir, string serverFolder, AppData data)
{
    private readonly Dictionary<string, FileDefinition> _files = ContentSync.ListFiles(data)
        .Append(new FileDefinition("appdata.xml"))
        .ToDictionary(f => f.FilePath!, StringComparer.Ordinal);

    private string CacheFolder => Path.Combine(dataDir, "cache", "app", "v1-0", "dev");

    /// <summary>Files checked so far against the server's copies.</summary>
    public int FilesChecked { get; private set; }

    /// <summary>Stamps checked so far.</summary>
    public int StampsChecked { get; private set; }

    /// <summary>The breaches of the rules now; empty when all hold.</summary>
    public List<string> Breaches()
    {
        var breaches = new List<string>();
        var stamps = ReadStamps(breaches);
        if (Directory.Exists(CacheFolder))
        {
            foreach (var path in Directory.GetFiles(CacheFolder, "*", SearchOption.AllDirectories))
            {
                if (IsPartial(path))
                {
                    continue;
                }

                var relative = Path.GetRelativePath(CacheFolder, path).Replace(Path.DirectorySeparatorChar, '/');
                if (!_files.ContainsKey(relative))
                {
                    breaches.Add($"{relative}: in the cache but named by no file of the data");
                    continue;
                }

                FilesChecked++;
                if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(serverFolder, relative))))
                {
                    breaches.Add($"{relative}: the cached copy is not the server's ({new FileInfo(path).Length} bytes, MD5 {Md5(path)})");
                }
            }
        }

        foreach (var (key, stamp) in stamps)
        {
            if (!_files.TryGetValue(key, out var file))
            {
                continue;
            }

            StampsChecked++;
            var cached = Path.Combine(CacheFolder, key);
            if (!File.Exists(cached))
            {
                breaches.Add($"{key}: stamped {stamp} with no copy saved");
            }

            var expected = string.IsNullOrEmpty(file.Hash) ? file.FileVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) : file.Hash;
            if (string.IsNullOrEmpty(file.Hash) ? stamp != expected : !ContentHash.AreEqual(stamp, file.Hash))
            {
                breaches.Add($"{key}: stamped {stamp}, the data gives {expected}");
            }
        }

        return breaches;
    }

    /// <summary>Deletes the cached copies and the preferences with their stamps, leaving any partial file where it is.</summary>
    public void Forget()
    {
        File.Delete(Path.Combine(dataDir, "prefs.json"));
        if (!Directory.Exists(CacheFolder))
        {
            return;
        }

        foreach (var path in Directory.GetFiles(CacheFolder, "*", SearchOption.AllDirectories).Where(p => !IsPartial(p)))
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Marks the user as one who has been through the on-boarding, keeping the stamps: a first start
    /// waits on its panel, which the sessions' scripts do not close.
    /// </summary>
    public void ReturningUser()
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "prefs.json");
        JsonObject root;
        try
        {
            root = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? [] : [];
        }
        catch (System.Text.Json.JsonException)
        {
            // What does not read is the audit's to report; the next session starts afresh.
            root = [];
        }

        root["toggle_first_time"] = new JsonObject { ["int"] = 0 };
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>The partial files (downloads' and atomic writes' temporary files) in the folder now.</summary>
    public List<string> Partials() =>
        Directory.Exists(dataDir)
            ? [.. Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories).Where(IsPartial).Select(p => Path.GetRelativePath(dataDir, p))]
            : [];

    private static bool IsPartial(string path) => path.EndsWith(".part", StringComparison.Ordinal) || path.EndsWith(".tmp", StringComparison.Ordinal);

    private static string Md5(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>The stamps as stored: key and its text (an int's decimal digits or a hash).</summary>
    private Dictionary<string, string> ReadStamps(List<string> breaches)
    {
        var stamps = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(dataDir, "prefs.json");
        if (!File.Exists(path))
        {
            return stamps;
        }

        JsonObject? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
        }
        catch (System.Text.Json.JsonException e)
        {
            breaches.Add($"prefs.json does not read: {e.Message}");
            return stamps;
        }

        foreach (var (key, value) in root ?? [])
        {
            if (value is JsonObject typed && (typed["string"] ?? typed["int"]) is { } stamp)
            {
                stamps[key] = stamp.ToString();
            }
        }

        return stamps;
    }
}
