/*
 * Keeps settings in a dictionary that is filled once, when an instance is built with a path, and
 * written back whole on a save. Setters and deletions change only memory and raise the dirty flag,
 * so changes reach the disk when the owner calls Save or SaveIfDirty. Each value is stored boxed,
 * and its runtime type decides both which getter returns it and which tag it gets in the file.
 * Loading and saving must agree on those tags.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.Engine;

/// <summary>
/// Typed values (text, int, float) by key, kept in one JSON file and written atomically. A key holds
/// one kind: reading it as another kind gives the default. A corrupt file is set aside, logged, and
/// the preferences start empty.
/// </summary>
public sealed class Preferences
{
    /// <summary>A larger file is not preferences: it is set aside unread.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>
    /// Holds only boxed string, int or float values, never null; Save and the getters depend on
    /// this.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Preferences kept in memory only.</summary>
    public Preferences()
    {
    }

    public Preferences(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    /// <summary>
    /// Null is stored as empty text, so the key exists afterwards; removing it takes DeleteKey.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            IsDirty = true;
        }
    }

    public void SaveIfDirty()
    {
        if (IsDirty)
        {
            Save();
        }
    }

    public void Save()
    {
        // Cleared before the path check, so memory-only preferences also count as saved; a failed
        // write below sets it again.
        IsDirty = false;
        if (FilePath is null)
        {
            return;
        }

        var root = new JsonObject();
        // Ordinal order makes the text depend on the contents, not on the order in which keys were
        // set.
        foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // The tag keeps the kind: 1f is written as {"float": 1}, and the bare number would not
            // tell it from an int.
            root[key] = value switch
            {
                string s => new JsonObject { ["string"] = s },
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                _ => null,
            };
        }

        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (IOException e)
        {
            // The values are still only in memory, so a later SaveIfDirty tries again.
            IsDirty = true;
            Log.Error($"[Preferences] Could not save {FilePath}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            IsDirty = true;
            Log.Error($"[Preferences] Could not save {FilePath}: {e.Message}");
        }
    }

    /// <summary>
    /// An equal value leaves the flag alone, sparing a write. Boxed equality compares type too:
    /// SetFloat(key, 1f) over int 1 replaces it and changes the key's kind.
    /// </summary>
    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        _values[key] = value;
        IsDirty = true;
    }

    private void Load()
    {
        // Path.Exists also accepts folders, so one in the file's place goes on to be refused below
        // instead of passing for a missing file.
        if (FilePath is null || !Path.Exists(FilePath))
        {
            return;
        }

        try
        {
            // Only a regular file is read: a named pipe in its place would wait for ever.
            var bytes = RegularFile.ReadAllBytes(FilePath, MaxFileBytes);
            if (!Utf8Text.TryDecode(bytes, out var text, out var encoding))
            {
                throw new FormatException(encoding);
            }

            var root = JsonNode.Parse(text) as JsonObject
                ?? throw new FormatException("the document is not a JSON object");
            foreach (var (key, node) in root)
            {
                // Written directly rather than through Set, so loading does not mark the
                // preferences dirty.
                _values[key] = ReadValue(node) ?? throw new FormatException($"the value of \"{key}\" has no known kind");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Entries read before the bad one are dropped too: a file loads whole or not at all.
            _values.Clear();
            var aside = $"{FilePath}.corrupt-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                Log.Error($"[Preferences] {FilePath} is corrupt ({e.Message}); set aside as {aside}, starting empty");
            }
            catch (IOException moveError)
            {
                Log.Error($"[Preferences] {FilePath} is corrupt ({e.Message}) and could not be set aside: {moveError.Message}");
            }
        }
    }

    /// <summary>
    /// Accepts an object with exactly one member, such as {"int": 5}. Another shape, an unknown tag
    /// or a null value gives null, which Load turns into a FormatException; a mismatch such as
    /// {"int": "5"} throws from GetValue and ends in the same handler.
    /// </summary>
    private static object? ReadValue(JsonNode? node)
    {
        if (node is not JsonObject o || o.Count != 1)
        {
            return null;
        }

        var (kind, value) = o.First();
        return kind switch
        {
            "string" => value?.GetValue<string>(),
            "int" => value?.GetValue<int>(),
            "float" => value?.GetValue<float>(),
            _ => null,
        };
    }
}
