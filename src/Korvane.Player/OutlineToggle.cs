using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.Player;

/// <summary>F3 shows or hides the outlines of the tracked targets over the view (hidden at first).</summary>
internal sealed class OutlineToggle : Component
{
    public const Key ToggleKey = Key.F3;

    private TargetOutlineOverlay? _overlay;

    protected override void Awake()
    {
        _overlay = SceneObject.AddComponent<TargetOutlineOverlay>();
        _overlay.Enabled = false;
    }

    protected override void Update()
    {
        if (_overlay is not null && World.Input.GetKeyDown(ToggleKey))
        {
            _overlay.Enabled = !_overlay.Enabled;
            Log.Info("[Player] Tracking outlines " + (_overlay.Enabled ? "shown" : "hidden"));
        }
    }
}
