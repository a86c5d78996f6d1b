/*
 * Keeps a list of scene objects and switches them on or off together, raising an event after each
 * switch; the objects start hidden.
 */
using Korvane.Engine;

namespace Korvane.Media;

/// <summary>Objects shown only while a photo or a video is being taken; hidden from its first frame on.</summary>
public sealed class WatermarkController : Component
{
    private readonly List<SceneObject> _watermarkGOs = [];

    public IReadOnlyList<SceneObject> WatermarkGOs => _watermarkGOs;

    public bool IsShown { get; private set; }

    public Event OnWatermarkShown { get; } = new();

    public Event OnWatermarkHidden { get; } = new();

    /// <summary>
    /// Adding leaves the object's active state as it is; the next show or hide brings it in line
    /// with the rest.
    /// </summary>
    public void AddWatermark(SceneObject watermark)
    {
        ArgumentNullException.ThrowIfNull(watermark);
        if (!_watermarkGOs.Contains(watermark))
        {
            _watermarkGOs.Add(watermark);
        }
    }

    public void RemoveWatermark(SceneObject watermark) => _watermarkGOs.Remove(watermark);

    public void ShowWatermark()
    {
        Set(true);
        OnWatermarkShown.Invoke();
    }

    public void HideWatermark()
    {
        Set(false);
        OnWatermarkHidden.Invoke();
    }

    /// <summary>
    /// Goes through the public method, so listeners already attached get OnWatermarkHidden once at
    /// start.
    /// </summary>
    protected override void Start() => HideWatermark();

    private void Set(bool active)
    {
        IsShown = active;
        foreach (var o in _watermarkGOs)
        {
            // Destroyed objects stay in the list, so each pass has to skip them.
            if (o is not null && !o.IsDestroyed)
            {
                o.SetActive(active);
            }
        }
    }
}
