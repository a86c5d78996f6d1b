using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Integration.Tests;

/// <summary>
/// Where the collection browser puts what a script taps, as screen points in 0..1, in a window of
/// a given size: the interface built here, headless, with the sample's entries (two scenes, five
/// augmentations) and the list scrolled to its end, as the main scene builds it.
/// </summary>
internal sealed class CollectionLayout
{
    public static readonly string[] Augmentations = ["Ringed Planet", "Red Planet", "Spring Garden", "Copy Number", "Coloured Card"];

    public CollectionLayout(int width, int height, string showFor, params string[] buttonsShown)
    {
        var world = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var ui = AppInterface.Build(world);
        var browser = CollectionInterface.Build(world);
        var list = browser.Trovary!;
        list.TargetSetContainer!.SceneObject.SetActive(false);
        foreach (var scene in new[] { "Sky Atlas", "Spring Garden" })
        {
            list.SceneTemplate!(list.SceneContainer!).SceneObject.Name = scene;
        }

        foreach (var name in Augmentations)
        {
            var entry = list.AugmentationTemplate!(list.AugmentationContainer!);
            entry.SceneObject.Name = name;
            if (name == showFor)
            {
                foreach (var button in new[] { entry.CenterButton!, entry.PlaceButton!, entry.DownloadButton!, entry.CloseButton! })
                {
                    button.SceneObject.SetActive(buttonsShown.Contains(button.SceneObject.Name));
                }

                Show = () => At(entry.CenterButton!);
            }
        }

        UIUtilities.EnableUI(browser.BrowserUI, true, immediate: true);
        for (var i = 0; i < 3; i++)
        {
            world.Tick(1f / 30f);
        }

        var scroll = browser.BrowserUI!.GetComponentInChildren<ScrollRect>()!;
        scroll.VerticalNormalizedPosition = 1f;
        world.Tick(1f / 30f);

        Vector2 At(Component c)
        {
            var r = c.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
            return new Vector2(r.Center.X / width, r.Center.Y / height);
        }

        Collection = At(ui.NavbarUI!.GetComponent<NavigationBar>()!.CollectionButton!);
        Close = At(browser.BrowserUI.Transform.Find("Safe Area/Column/Close Button")!.SceneObject.GetComponent<Button>()!);
        ShowButton = Show!();
    }

    /// <summary>The navigation bar's collection button.</summary>
    public Vector2 Collection { get; }

    /// <summary>The browser's close button.</summary>
    public Vector2 Close { get; }

    /// <summary>The "show" button of the chosen entry, with the list scrolled to its end.</summary>
    public Vector2 ShowButton { get; }

    private Func<Vector2>? Show { get; }
}
