using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.AR;

/// <summary>
/// A world of 800 × 600 pixels ticked at 60 frames a second, with scripted pointer input, an event
/// system and an interface panel over the top-left corner (0, 0)–(200, 100). Its AR side runs,
/// and frames end as the application ends them: trackables follow their poses, augmentations
/// their anchors, then trackables switch their content.
/// </summary>
internal sealed class ArFixture : IInputSource
{
    public const float Dt = 1f / 60f;

    private InputFrame _frame = new();

    public ArFixture(bool eventSystem = true)
    {
        World = new World(new WorldOptions { ScreenWidth = 800, ScreenHeight = 600 });
        World.InputSource = this;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform, keepWorld: false);
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200f, 100f);
        panel.AddComponent<Image>();
        if (eventSystem)
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        }

        Korvane.AR.ARManager.Instance.SetRunFlags(true, true, true);
        World.AfterUpdates.AddListener(AfterUpdates);
    }

    public World World { get; }

    public InputFrame? Poll() => _frame;

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(Dt);
        }
    }

    /// <summary>One frame with the button going down at the pixel, then one with it released.</summary>
    public void Tap(float x, float y)
    {
        _frame = new InputFrame { PointerPosition = new Vector2(x, y), PointerButtons = 1 };
        Tick();
        _frame = new InputFrame { PointerPosition = new Vector2(x, y) };
        Tick();
    }

    /// <summary>One frame without input.</summary>
    public void Idle()
    {
        _frame = new InputFrame { PointerPosition = _frame.PointerPosition };
        Tick();
    }

    /// <summary>One frame with a finger (not the mouse) touching down at the pixel, then one with it lifted.</summary>
    public void Touch(float x, float y)
    {
        var down = new InputFrame { PointerPosition = new Vector2(x, y) };
        down.Touches[1] = new Vector2(x, y);
        _frame = down;
        Tick();
        _frame = new InputFrame { PointerPosition = new Vector2(x, y) };
        Tick();
    }

    private void AfterUpdates()
    {
        var trackables = World.FindAll<Korvane.AR.TrackableBehaviour>(includeInactive: true);
        foreach (var trackable in trackables)
        {
            trackable.UpdatePosition();
        }

        foreach (var augmentation in World.FindAll<Korvane.Content.AugmentationBehaviour>(includeInactive: true))
        {
            augmentation.UpdatePosition();
        }

        foreach (var trackable in trackables)
        {
            trackable.UpdateAttachedContent();
        }
    }
}
