using Korvane.Content;

namespace Korvane.App;

/// <summary>Where scenes find the target sets they attach (the AR manager's).</summary>
public interface ITargetSetSource
{
    LoadableBehaviour? FindTargetSetById(string id);
}
