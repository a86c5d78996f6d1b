namespace Korvane.Data;

/// <summary>One downloadable file: the unit of download and caching.</summary>
public class FileDefinition : LoadableDefinition
{
    public string? FilePath;
    public bool IncludeInBuild;
    public int FileVersion;
    public string? FileDate;
    public string? FileAuthor;
    public int FileSize;
    public string? Hash = string.Empty;

    /// <summary>Set by a merge when the file itself changed and the cached copy must be replaced.</summary>
    public bool IsFileDirty;

    public FileDefinition()
    {
    }

    public FileDefinition(string? path)
    {
        FilePath = path;
    }

    protected override void AddActions(List<string> list)
    {
        base.AddActions(list);
        list.AddRange(Vocabulary.FileActions);
    }

    protected override void AddEvents(List<string> list)
    {
        base.AddEvents(list);
        list.AddRange(Vocabulary.FileEvents);
    }
}
