using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// Lightmaps baked with a model, brought into the scene that makes it: at wake each instance
/// appends the model's lightmaps to the scene's and points its renderers at those copies.
/// </summary>
public sealed class ModelLightmapData : Component
{
    public List<RendererInfo> RendererInfo { get; } = [];

    public List<Texture2D> Lightmaps { get; } = [];

    /// <summary>At authoring time, on a model baked in its scene: records its renderers' lightmaps.</summary>
    public void UpdateLightmapInfo()
    {
        RendererInfo.Clear();
        Lightmaps.Clear();
        var scene = LightmapSettings.For(World).Lightmaps;
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var index = renderer.LightmapIndex;
            if (index < 0 || index >= scene.Length || scene[index].Color is not { } map)
            {
                continue;
            }

            var position = Lightmaps.IndexOf(map);
            if (position < 0)
            {
                position = Lightmaps.Count;
                Lightmaps.Add(map);
            }

            RendererInfo.Add(new RendererInfo { Renderer = renderer, LightmapIndex = position, LightmapOffsetScale = renderer.LightmapScaleOffset });
        }
    }

    protected override void Awake()
    {
        if (RendererInfo.Count == 0)
        {
            return;
        }

        var settings = LightmapSettings.For(World);
        settings.Mode = LightmapMode.NonDirectional;
        var before = settings.Count;
        var list = settings.Lightmaps.ToList();
        foreach (var texture in Lightmaps)
        {
            list.Add(new Lightmap { Color = texture });
        }

        foreach (var info in RendererInfo)
        {
            if (info.Renderer is null && info.RendererPath is not null)
            {
                info.Renderer = ContentPath.Resolve(SceneObject, info.RendererPath)?.GetComponent<Renderer>();
            }

            if (info.Renderer is { IsDestroyed: false } renderer)
            {
                renderer.LightmapIndex = before + info.LightmapIndex;
                renderer.LightmapScaleOffset = info.LightmapOffsetScale;
            }
        }

        settings.Lightmaps = [.. list];
    }
}
