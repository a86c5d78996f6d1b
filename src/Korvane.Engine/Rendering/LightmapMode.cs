namespace Korvane.Engine;

/// <summary>What a scene's baked lightmaps hold.</summary>
public enum LightmapMode
{
    /// <summary>Colour only.</summary>
    NonDirectional,

    /// <summary>Colour and the main direction of the light.</summary>
    CombinedDirectional,
}
