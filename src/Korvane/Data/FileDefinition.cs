namespace Korvane.Data;

/// <summary>One downloadable file: the unit of download and caching.</summary>
public class FileDefinition : LoadableDefinition
{
    public string? filePath;
    public bool includeInBuild;
    public int fileVersion;
    public string? fileDate;
    public string? fileAuthor;
    public int fileSize;
    public string? hash = string.Empty;

    /// <summary>Set by a merge when the file itself changed and the cached copy must be replaced.</summary>
    public bool isFileDirty;

    public FileDefinition()
    {
    }

    public FileDefinition(string? path)
    {
        filePath = path;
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
