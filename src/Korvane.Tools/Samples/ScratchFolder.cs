namespace Korvane.Tools.Samples;

/// <summary>A folder of its own under the system's temporary folder for one build's intermediate files, removed afterwards.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Path = Directory.CreateTempSubdirectory("korvane-sample-").FullName;
    }

    public string Path { get; }

    public string Folder(string name)
    {
        var folder = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
