using Korvane.Data;

namespace Korvane.Content;

/// <summary>A named set of overrides kept as a data asset, so that one scheme of actions and parameter values can be given to several objects.</summary>
public sealed class SchemeAsset
{
    public OverrideCollection Data { get; set; } = new();
}
