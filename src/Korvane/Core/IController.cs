namespace Korvane.Core;

/// <summary>Marks a simple service (UI, requests, recording, trackers …) that the application manager initialises at start-up.</summary>
public interface IController : IInitializable
{
}
