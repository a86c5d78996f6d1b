using Korvane.Engine;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>The platform adapter over the tracking session: lifecycle, camera component, world centre.</summary>
public sealed class VF_PlatformController : Component, IPlatformBehaviour
{
    public bool IsPlatformInitialized => throw new NotImplementedException();

    public bool IsPlatformRunning => throw new NotImplementedException();

    public bool IsPlatformEnabled => throw new NotImplementedException();

    public void InitializePlatform() => throw new NotImplementedException();

    public void EnablePlatform(bool enable) => throw new NotImplementedException();

    public void ResetPlatform() => throw new NotImplementedException();
}
