namespace Korvane.Tools.Databases;

/// <summary>One step of a schema: its number, a name, and its statements ("{identity}" stands for the dialect's key column).</summary>
internal sealed record Migration(int Version, string Name, params string[] Statements);
