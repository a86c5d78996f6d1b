namespace Korvane.Core;

/// <summary>Marks one of the few orchestrators, each initialised at its own start-up stage.</summary>
public interface IManagerBehaviour : IInitializable
{
}
