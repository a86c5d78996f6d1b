using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Integration.Tests;

/// <summary>
/// Where the application's interface puts its controls in a window of a given size, as screen
/// points in 0..1 (origin top-left) for the steps of a script: the interface built here, headless,
/// as the main scene builds it.
/// </summary>
internal sealed class InterfaceLayout
{
    public InterfaceLayout(int width, int height)
    {
        var world = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var ui = AppInterface.Build(world);
        for (var i = 0; i < 3; i++)
        {
            world.Tick(1f / 30f);
        }

        Vector2 At(Component c, float dy = 0f)
        {
            var r = c.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
            return new Vector2(r.Center.X / width, (r.Center.Y + (dy * r.Height)) / height);
        }

        UI = ui;
        var bar = ui.NavbarUI!.GetComponent<NavigationBar>()!;
        var birthdate = ui.BirthdateUI!.GetComponent<BirthdatePanel>()!;
        Help = At(bar.InstructionsButton!);
        Photo = At(bar.PhotoButton!);
        Continue = At(birthdate.ContinueButton!);
        YearWheel = At(birthdate.Picker!.YearPicker!);
        YearWheelHeight = birthdate.Picker.YearPicker!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Height / height;
    }

    /// <summary>The interface built here, to read where its other parts are.</summary>
    public AppUIController UI { get; }

    public Vector2 Help { get; }

    public Vector2 Photo { get; }

    public Vector2 Continue { get; }

    /// <summary>The centre of the year wheel, and its height as a share of the window's.</summary>
    public Vector2 YearWheel { get; }

    public float YearWheelHeight { get; }

    /// <summary>Where an element is on the screen, in pixels.</summary>
    public static Rect Pixels(Component c) => c.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>Where the first text that reads <paramref name="content"/> is, in pixels.</summary>
    public Rect TextPixels(string content) => Pixels(UI.World.FindAll<Text>(includeInactive: true).First(t => t.Content == content));

    /// <summary>A point as a script writes it.</summary>
    public static string Json(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"[{p.X:0.####}, {p.Y:0.####}]");
}
