namespace Korvane.Core;

/// <summary>The debug controller's developer mode, as start-up reads and the entry points switch it.</summary>
public interface IDeveloperMode
{
    bool GetDevMode();

    void SetDevMode(bool value);
}
