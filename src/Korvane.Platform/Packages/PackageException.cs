namespace Korvane.Platform.Packages;

/// <summary>A content package that is refused; <see cref="Problems"/> lists manifest errors when there are any.</summary>
public sealed class PackageException : ContentFormatException
{
    public PackageException()
    {
    }

    public PackageException(string message)
        : base(message)
    {
    }

    public PackageException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public PackageException(string message, IReadOnlyList<ManifestProblem> problems)
        : base(message) => Problems = problems;

    public IReadOnlyList<ManifestProblem> Problems { get; } = [];
}
