namespace Korvane.Tools.Stamps;

/// <summary>
/// A folder that holds an application data document and the files it names at their file paths:
/// one server mode's folder of a content-server root (<c>&lt;key prefix&gt;/&lt;mode&gt;/</c>),
/// which holds every file, or a built-in data folder, which holds only the files marked
/// <c>include_in_build</c>.
/// </summary>
internal sealed record DataFolder(string Path, bool IsBuiltIn)
{
    public const string DocumentName = "appdata.xml";

    /// <summary>How deep below a content-server root the mode folders are looked for (the key prefix's levels and the mode).</summary>
    private const int MaxDepth = 8;

    private static readonly string[] ServerModes = ["dev", "test", "pub"];

    public string DocumentPath => System.IO.Path.Combine(Path, DocumentName);

    /// <summary>
    /// The data folders of <paramref name="folder"/>: the folder itself when it holds the document
    /// (a server mode's folder when it is named dev, test or pub, else a built-in data folder), otherwise
    /// every server mode's folder below it, as <c>korvane sample build</c> lays out <c>server/</c>.
    /// </summary>
    public static IReadOnlyList<DataFolder> Find(string folder)
    {
        var root = System.IO.Path.GetFullPath(folder);
        if (File.Exists(System.IO.Path.Combine(root, DocumentName)))
        {
            return [new DataFolder(root, !IsModeFolder(root))];
        }

        var found = new List<DataFolder>();
        void Walk(string at, int depth)
        {
            foreach (var child in Directory.EnumerateDirectories(at).Order(StringComparer.Ordinal))
            {
                if (new DirectoryInfo(child).LinkTarget is not null)
                {
                    continue;
                }

                if (IsModeFolder(child) && File.Exists(System.IO.Path.Combine(child, DocumentName)))
                {
                    found.Add(new DataFolder(child, IsBuiltIn: false));
                }
                else if (depth < MaxDepth)
                {
                    Walk(child, depth + 1);
                }
            }
        }

        Walk(root, 1);
        return found;
    }

    /// <summary>The folder for a document given by its path: the folder it lies in.</summary>
    public static DataFolder ForDocument(string documentPath, string? contentFolder)
    {
        var folder = System.IO.Path.GetFullPath(contentFolder ?? System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(documentPath))!);
        return new DataFolder(folder, !IsModeFolder(folder));
    }

    private static bool IsModeFolder(string path) => ServerModes.Contains(System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(path)), StringComparer.Ordinal);
}
