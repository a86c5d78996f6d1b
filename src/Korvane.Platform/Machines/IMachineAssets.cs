using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>Where a machine's literal materials and pictures come from: the package it was read from.</summary>
internal interface IMachineAssets
{
    Material? Material(string name, Action<string> warn);

    Texture? Texture(string name, Action<string> warn);
}
