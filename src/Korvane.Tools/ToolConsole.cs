namespace Korvane.Tools;

/// <summary>Where a command writes: its result to <see cref="Output"/>, findings and failures to <see cref="Error"/>.</summary>
internal sealed record ToolConsole(TextWriter Output, TextWriter Error);
