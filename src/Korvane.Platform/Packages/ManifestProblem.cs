namespace Korvane.Platform.Packages;

/// <summary>Something wrong in a manifest, at a JSON path such as <c>$.templates[0].root.position</c>.</summary>
public sealed record ManifestProblem(string Path, string Message, bool IsError = true)
{
    public override string ToString() => $"{Path}: {Message}";
}
