using System.Globalization;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// What the cached copy of a file is: a preference keyed by the file's path holding the copy's
/// version (an int) when the file has no hash, otherwise the copy's hash (a string). A missing
/// stamp reads as −1, or as "default" when compared and "no-cache" when logged; neither matches
/// a real hash. The stamp is written only after the copy has been saved.
/// </summary>
internal readonly struct CacheStamp(FileDefinition file, Preferences preferences)
{
    public bool HasHash => !string.IsNullOrEmpty(file.Hash);

    /// <summary>The stamp names the file's own version or hash; without a hash, version 0 matches any stamp.</summary>
    public bool Matches => HasHash
        ? ContentHash.AreEqual(preferences.GetString(Key, "default"), file.Hash)
        : file.FileVersion == 0 || preferences.GetInt(Key, -1) == file.FileVersion;

    /// <summary>The version the file asks for, as logged: its hash, or its version number.</summary>
    public string RequestedVersion => HasHash ? file.Hash! : file.FileVersion.ToString(CultureInfo.InvariantCulture);

    /// <summary>The version of the cached copy, as logged.</summary>
    public string CachedVersion => HasHash
        ? preferences.GetString(Key, "no-cache")
        : preferences.GetInt(Key, -1).ToString(CultureInfo.InvariantCulture);

    private string Key => file.FilePath!;

    /// <summary>Records that the cached copy is the file's version.</summary>
    public void Write()
    {
        if (HasHash)
        {
            preferences.SetString(Key, file.Hash!);
        }
        else
        {
            preferences.SetInt(Key, file.FileVersion);
        }
    }

    public void Delete() => preferences.DeleteKey(Key);

    /// <summary>
    /// Replaces the cached copy through <paramref name="replace"/> (true when it did) in an order a
    /// kill at any moment cannot turn into a stamp that names another copy: the old stamp is
    /// forgotten on disk first, the copy replaced, then the new stamp written and saved when
    /// <paramref name="stamp"/> is set. A copy left unstamped only counts as an older one.
    /// </summary>
    public bool Replace(Func<bool> replace, bool stamp)
    {
        if (preferences.HasKey(Key))
        {
            Delete();
            preferences.Save();
        }

        if (!replace())
        {
            return false;
        }

        if (stamp)
        {
            Write();
            preferences.Save();
        }

        return true;
    }
}
