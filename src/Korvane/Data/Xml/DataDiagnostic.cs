using System.Globalization;

namespace Korvane.Data.Xml;

/// <summary>One finding about a document, at a line and column (both from 1; 0 when unknown).</summary>
public sealed record DataDiagnostic(DataDiagnosticSeverity Severity, int Line, int Column, string Message)
{
    public bool IsError => Severity == DataDiagnosticSeverity.Error;

    /// <summary>"line:column: error: message", the form compilers use, so editors can jump to it.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{Line}:{Column}: {(IsError ? "error" : "warning")}: {Message}");
}
