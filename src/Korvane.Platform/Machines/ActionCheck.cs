namespace Korvane.Platform.Machines;

/// <summary>An authoring check of an action's use: <see cref="Message"/> is a warning when none of <see cref="AnyOf"/> is given.</summary>
internal sealed record ActionCheck(string Message, IReadOnlyList<string> AnyOf);
