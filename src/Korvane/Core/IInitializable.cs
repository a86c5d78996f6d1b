namespace Korvane.Core;

/// <summary>A long-lived part that is set up once it is ready and torn down when no longer needed.</summary>
public interface IInitializable
{
    bool IsInitialized { get; }

    void Initialize();

    void Deinitialize();
}
