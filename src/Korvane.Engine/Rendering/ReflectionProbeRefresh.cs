namespace Korvane.Engine;

/// <summary>When a reflection probe renders by itself.</summary>
public enum ReflectionProbeRefresh
{
    /// <summary>Once, before its first frame.</summary>
    OnAwake,

    /// <summary>Every frame.</summary>
    EveryFrame,

    /// <summary>Only when asked (<see cref="ReflectionProbe.RenderProbe"/>).</summary>
    ViaScripting,
}
