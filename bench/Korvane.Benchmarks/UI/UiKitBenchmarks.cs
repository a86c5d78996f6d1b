using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Benchmarks.UI;

/// <summary>
/// A frame of the application's interface pieces, headless at 1280×720: a full-screen panel, a
/// card with a progress bar, a date picker and a button, and a navigation bar of seven icon
/// buttons, built by the factory from the built-in style sheet.
/// </summary>
[MemoryDiagnoser]
public class UiKitBenchmarks
{
    private World _world = null!;
    private UiContext _ui = null!;
    private PanelController _card = null!;
    private ProgressBarController _bar = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var (canvas, safe) = UIFactory.CreateCanvas(_world);
        UIFactory.CreatePanel(canvas.Transform, "Background", "color_startup").SceneObject.Transform.SetAsFirstSibling();
        _card = UIFactory.CreatePanel(safe.Transform, "Card", "color_white", radius: 24f, size: new Vector2(680f, 760f));
        _bar = UIFactory.CreateProgressBar(_card.Transform, 560f);
        UIFactory.Top(_bar.SceneObject.GetComponent<RectTransform>()!, 40f);
        _bar.Set(ProgressBarTextMode.ShowItemsProgress, "LOADING CONTENT");
        var picker = UIFactory.CreateDatePicker(_card.Transform, new Vector2(560f, 280f));
        picker.Today = static () => new DateTime(2024, 5, 20, 0, 0, 0, DateTimeKind.Unspecified);
        UIFactory.CreateButton(_card.Transform, "CONTINUE").SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 300f);
        var nav = UIFactory.CreatePanel(safe.Transform, "Navigation Bar", "color_background", size: new Vector2(1600f, 120f));
        nav.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 390f);
        var x = -300f;
        foreach (var icon in new[] { "sprite_icon_menu", "sprite_icon_instructions", "sprite_icon_photo", "sprite_icon_video", "sprite_icon_qrcode", "sprite_icon_flash_on", "sprite_icon_close" })
        {
            UIFactory.CreateIconButton(nav.Transform, icon, 80f, backgroundStyle: "color_white").SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, 0f);
            x += 100f;
        }

        _ui = UiContext.For(_world);
        for (var i = 0; i < 60; i++)
        {
            _world.Tick(1f / 60f);
        }
    }

    /// <summary>A frame with nothing moving: updates of every piece, layout, the drawing list.</summary>
    [Benchmark]
    public int SteadyFrame()
    {
        World.Current = _world;
        _world.Tick(1f / 60f);
        return _ui.BuildDrawList().Items.Length;
    }

    /// <summary>A frame with the card always fading in or out, and the bar's value moving in the same items text.</summary>
    [Benchmark]
    public int PanelInTransition()
    {
        World.Current = _world;
        if (!_card.IsTransitioning)
        {
            _card.EnablePanel(!_card.IsOn);
        }

        _bar.UpdateProgress((++_frame % 50) / 100f, 2, 5);
        _world.Tick(1f / 60f);
        return _ui.BuildDrawList().Items.Length;
    }
}
