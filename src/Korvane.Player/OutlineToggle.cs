using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.Player;

/// <summary>F3 shows or hides the outlines of the tracked targets over the view (hidden at first).</summary>
internal sealed class OutlineToggle : Component
{
    public const Key ToggleKey = Key.F3;

    private TargetOutlineOverlay? overlay;

    protected override void Awake()
    {
        overlay = SceneObject.AddComponent<TargetOutlineOverlay>();
        overlay.Enabled = false;
    }

    protected override void Update()
    {
        if (overlay is not null && World.Input.GetKeyDown(ToggleKey))
        {
            overlay.Enabled = !overlay.Enabled;
            Log.Info("[Player] Tracking outlines " + (overlay.Enabled ? "shown" : "hidden"));
        }
    }
}
