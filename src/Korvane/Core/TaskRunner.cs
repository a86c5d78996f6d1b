using Korvane.Engine;

namespace Korvane.Core;

/// <summary>
/// Runs frame routines for interface objects, so that a routine goes on while the object that
/// started it is inactive.
/// </summary>
public sealed class TaskRunner : Component
{
}
