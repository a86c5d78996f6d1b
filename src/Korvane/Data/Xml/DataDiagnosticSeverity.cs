/*
 * Ranks findings; a single Error makes DataReadResult.Value null.
 */
namespace Korvane.Data.Xml;

public enum DataDiagnosticSeverity
{
    Warning = 0,
    Error = 1,
}
