namespace Korvane.Engine;

/// <summary>
/// A file that is not read: not a regular file, or larger than its reader allows. An
/// <see cref="IOException"/>, so that every reader's handling of unreadable files covers it.
/// </summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string path, string problem)
        : base($"{path} {problem}")
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>The file refused.</summary>
    public string Path { get; }

    /// <summary>What is wrong with it, without the path ("is a named pipe, not a regular file").</summary>
    public string Problem { get; }
}
