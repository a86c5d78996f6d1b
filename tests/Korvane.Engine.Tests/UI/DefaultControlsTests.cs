/*
 * Builds a canvas with a row of ready-made controls through DefaultControls and checks that they
 * answer clicks and drags with no further wiring. The single test lets one tick lay everything
 * out, then uses At to turn each control's screen rectangle into a pointer position.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.UI;

public class DefaultControlsTests
{
    /// <summary>
    /// u and v run from 0 to 1 across the rectangle, starting at its X and Y corner. The object
    /// must have a RectTransform.
    /// </summary>
    private static Vector2 At(Component c, float u = 0.5f, float v = 0.5f)
    {
        var r = c.GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.X + (u * r.Width), r.Y + (v * r.Height));
    }

    [Fact]
    public void Made_controls_answer_the_pointer()
    {
        var ui = new UiFixture(1280, 720);
        var canvas = DefaultControls.CreateCanvas("menu", 1);
        DefaultControls.CreateEventSystem();
        // A second call must hand back the current event system instead of adding another.
        Assert.Same(EventSystem.Current, DefaultControls.CreateEventSystem());
        var row = DefaultControls.CreateRect("row", canvas.Transform, new Vector2(1200, 600));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.Spacing = 20;

        var button = DefaultControls.CreateButton(row.Transform, "Play");
        var toggle = DefaultControls.CreateToggle(row.Transform, "Sound");
        var slider = DefaultControls.CreateSlider(row.Transform);
        var scroll = DefaultControls.CreateScrollView(row.Transform);
        for (var i = 0; i < 10; i++)
        {
            var item = DefaultControls.CreateText(scroll.Content!.Transform, $"Item {i}");
            item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        }

        // At reads rectangles that the layout sets, so this tick has to come before the first
        // click.
        ui.Tick();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var p = At(button);
        ui.Click(p.X, p.Y);
        p = At(toggle, 0.8f);
        ui.Click(p.X, p.Y);
        p = At(slider, 0.75f);
        ui.Click(p.X, p.Y);

        Assert.Equal(1, clicks);
        Assert.True(toggle.IsOn);
        Assert.InRange(slider.Value, 0.6f, 0.9f);
        Assert.Equal("Play", button.SceneObject.GetComponentInChildren<Text>()!.Content);

        // Ten items of 40 with spacing 8 and padding 8: 8 + 10 × 40 + 9 × 8 + 8.
        Assert.Equal(488, scroll.Content!.Rect.Height, 3);
        var from = At(scroll);
        // Dragging up scrolls only if the 488 high content is taller than its view.
        ui.Drag(from, from - new Vector2(0, 150), steps: 6);
        Assert.True(scroll.VerticalNormalizedPosition > 0f);
    }
}
