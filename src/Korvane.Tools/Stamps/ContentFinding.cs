using System.Globalization;

namespace Korvane.Tools.Stamps;

/// <summary>One finding of a content check, in a file at a line and column (0 when unknown).</summary>
internal sealed record ContentFinding(string File, int Line, int Column, bool IsError, string Message)
{
    /// <summary>"file:line:column: error: message", the form compilers use, so editors can jump to it.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{File}:{Line}:{Column}: {(IsError ? "error" : "warning")}: {Message}");
}
