namespace Korvane.Services;

/// <summary>Marks the component that receives the platform's deep links for the command processing.</summary>
#pragma warning disable CA1040 // a marker: the command processing looks for its bearer, not for members
public interface IDeepLinkBehaviour
#pragma warning restore CA1040
{
}
