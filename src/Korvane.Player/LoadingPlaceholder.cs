using System.Numerics;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Player.Demo;

namespace Korvane.Player;

/// <summary>
/// What stands on a page while its content downloads: a dim track lying on the page and a bright
/// bar along it that grows with the download's progress.
/// </summary>
internal sealed class LoadingPlaceholder : Component
{
    private const float Width = 0.16f;
    private const float Depth = 0.012f;

    private Transform? _bar;

    /// <summary>Builds one placeholder (the content manager asks for a new one for each load).</summary>
    public static SceneObject Create(World world)
    {
        var root = new SceneObject("Loading", world);
        var progress = root.AddComponent<ProgressBarControllerNew>();
        Part(root, "Track", new Color(0.1f, 0.1f, 0.12f, 0.6f), new Vector3(Width, 1f, Depth), 0.001f);
        var fill = Part(root, "Bar", new Color(0.35f, 0.8f, 1f, 1f), new Vector3(0f, 1f, Depth * 0.7f), 0.002f);
        var placeholder = root.AddComponent<LoadingPlaceholder>();
        placeholder._bar = fill.Transform;
        progress.OnTotalProgress.AddListener(placeholder.Show);
        return root;
    }

    /// <summary>The bar fills the track from its left end as the progress goes from 0 to 1.</summary>
    private void Show(float progress)
    {
        if (_bar is null)
        {
            return;
        }

        var p = Math.Clamp(progress, 0f, 1f);
        _bar.LocalScale = new Vector3(Width * p, 1f, Depth * 0.7f);
        _bar.LocalPosition = new Vector3((-Width / 2f) + (Width * p / 2f), _bar.LocalPosition.Y, 0f);
    }

    private static SceneObject Part(SceneObject root, string name, Color color, Vector3 scale, float height)
    {
        var part = new SceneObject(name, root.World);
        part.Transform.SetParent(root.Transform, keepWorld: false);
        part.Transform.LocalPosition = new Vector3(0f, height, 0f);
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>().Mesh = Shapes.Quad(1f);
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, "Unlit/Transparent") { Color = color, RenderQueue = RenderQueue.Transparent };
        return part;
    }
}
