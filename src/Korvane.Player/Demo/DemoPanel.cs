/*
 * Paints the demonstration's panel by hand and polls the pointer for it, without interface
 * components. Draw and Update both place the panel through PanelOn and ScaleFor, so what is
 * painted and what can be pressed stay aligned at different window sizes. Value is the shared
 * state: dragging the slider and pinching both write it and pass it to the model's spinner, and
 * Draw derives the percentage, fill and knob from it. Awake tells the input when the pointer is
 * over the panel, and a completed button press starts the photo routine.
 */
using System.Collections;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.Player.Demo;

/// <summary>
/// The demonstration's interface panel, drawn straight onto the view: the product's name, a line of
/// help, the tracking status, a size slider that scales the model and a button that takes a photo at
/// twice the screen resolution. Laid out in 1280×720 reference pixels and scaled with the window.
/// </summary>
internal sealed class DemoPanel : Component, IOverlay
{
    public static readonly Vector2 Reference = new(1280f, 720f);

    /// <summary>The panel in reference pixels of a 1280×720 view (top-left origin).</summary>
    public static readonly Rect PanelRect = new(880f, 150f, 360f, 420f);

    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.11f, 0.84f);

    public static readonly Color Accent = new(0.098f, 0.765f, 0.694f);

    // Inside the panel, from its top-left corner.
    private static readonly Rect Track = new(28f, 238f, 304f, 8f);
    /// <summary>
    /// Reaches 10 units past each end of the track and 16 above and below it, so the knob, 13 units
    /// in radius, can be grabbed anywhere on its disc.
    /// </summary>
    private static readonly Rect SliderHit = new(18f, 222f, 324f, 40f);
    private static readonly Rect PhotoButton = new(28f, 300f, 304f, 56f);

    private float pinchStartDistance;
    private float pinchStartValue;
    /// <summary>
    /// Both flags are decided at the moment of pressing and held until release, so a drag goes on
    /// when the pointer slips off the slider.
    /// </summary>
    private bool dragging;
    private bool pressedButton;
    private int photos;

    public DemoScene? Scene { get; set; }

    public OverlayPainter? Painter { get; set; }

    public float MinValue { get; } = 0.5f;

    public float MaxValue { get; } = 1.6f;

    /// <summary>
    /// Setting this moves the drawn slider but not the model; the drag and pinch code also write
    /// the spinner's target scale.
    /// </summary>
    public float Value { get; set; } = 1f;

    public string Status { get; private set; } = "Tracking  ·  Demo card";

    /// <summary>Screen pixels per reference pixel: the geometric mean of the two axes' ratios.</summary>
    public float ScaleFor(Vector2 screen) => MathF.Sqrt(screen.X / Reference.X * (screen.Y / Reference.Y));

    /// <summary>The panel's rectangle on a screen of the given size, kept at the right edge, centred vertically.</summary>
    public Rect PanelOn(Vector2 screen)
    {
        // On a 1920×1080 screen the scale is 1.5, so the panel is 540×630 with a right gap of 60,
        // which puts its corner at (1320, 225).
        var s = ScaleFor(screen);
        var size = PanelRect.Size * s;
        var right = (Reference.X - PanelRect.XMax) * s;
        var centreY = (PanelRect.Center.Y - (Reference.Y / 2f)) * s;
        return new Rect(screen.X - right - size.X, (screen.Y / 2f) + centreY - (size.Y / 2f), size.X, size.Y);
    }

    public void Draw(World world, Vector2 scale, int targetHeight, string? hiddenTag)
    {
        // Nothing is painted without a painter, while the component is inactive, or when this
        // object's tag is the one to be hidden; an empty hidden tag hides nothing.
        if (Painter is not { } p || !IsActiveAndEnabled || (!string.IsNullOrEmpty(hiddenTag) && SceneObject.Tag == hiddenTag))
        {
            return;
        }

        var screen = new Vector2(world.Screen.Width, world.Screen.Height);
        var panel = PanelOn(screen);
        // Combines two steps, reference units to screen pixels and screen pixels to target pixels.
        // One factor serves both axes, so circles stay round.
        var k = ScaleFor(screen) * scale.Y;
        var origin = panel.Position * scale;
        // At and Pt map panel units to the target. For a 1280×720 screen drawn at scale 2, the
        // origin is (1760, 300) and the photo button lands at (1816, 900), sized 608×112.
        Rect At(Rect r) => new(origin.X + (r.X * k), origin.Y + (r.Y * k), r.Width * k, r.Height * k);
        Vector2 Pt(float x, float y) => new(origin.X + (x * k), origin.Y + (y * k));

        // Painted first and 6 units lower, so the panel covers it except for a soft rim at the
        // bottom.
        p.FillRounded(new Rect(origin.X, origin.Y + (6f * k), panel.Width * scale.X, panel.Height * scale.Y), 18f * k, new Color(0f, 0f, 0f, 0.18f));
        p.FillRounded(new Rect(origin.X, origin.Y, panel.Width * scale.X, panel.Height * scale.Y), 18f * k, PanelColor);
        p.Text("Korvane", Pt(28f, 26f), 34f * k, Color.White, bold: true);
        var soft = new Color(0.78f, 0.82f, 0.86f);
        p.Text("Point your camera at a printed", Pt(28f, 80f), 17f * k, soft);
        p.Text("card to bring it to life.", Pt(28f, 102f), 17f * k, soft);
        p.FillCircle(Pt(34f, 152f), 5f * k, Accent);
        p.Text(Status, Pt(48f, 142f), 16f * k, new Color(0.9f, 0.93f, 0.95f));

        p.Text("MODEL SIZE", Pt(28f, 198f), 13f * k, new Color(0.62f, 0.68f, 0.74f), bold: true);
        var percent = $"{Value * 100f:0}%";
        // The measured width is subtracted from 332, the track's right end, so the percentage
        // stays right-aligned as its digits change.
        var width = p.Measure(percent, 13f * k, bold: true).X;
        p.Text(percent, new Vector2(origin.X + (332f * k) - width, origin.Y + (198f * k)), 13f * k, new Color(0.62f, 0.68f, 0.74f), bold: true);
        // Position along the track from 0 to 1: value 1 gives 0.5 / 1.1, about 0.45, so the fill
        // is about 138 of 304 units wide.
        var n = (Value - MinValue) / (MaxValue - MinValue);
        p.FillRounded(At(Track), 4f * k, new Color(1f, 1f, 1f, 0.16f));
        p.FillRounded(At(Track with { Width = Track.Width * n }), 4f * k, Accent);
        var knob = Pt(Track.X + (Track.Width * n), Track.Center.Y);
        p.FillCircle(knob + new Vector2(0f, 1.5f * k), 13f * k, new Color(0f, 0f, 0f, 0.25f));
        p.FillCircle(knob, 13f * k, Color.White);

        var face = pressedButton ? Accent * new Color(0.85f, 0.85f, 0.85f) : Accent;
        p.FillRounded(At(PhotoButton), 28f * k, face);
        var label = p.Measure("Take photo", 19f * k, bold: true);
        var b = At(PhotoButton);
        p.Text("Take photo", b.Center - (label / 2f), 19f * k, new Color(0.03f, 0.12f, 0.13f), bold: true);
        p.Text("Scroll or ctrl-drag on the model to pinch", Pt(28f, 378f), 13f * k, new Color(0.55f, 0.6f, 0.66f));
    }

    /// <summary>
    /// The rectangle is worked out again on each call, so the answer follows a resized window.
    /// </summary>
    protected override void Awake() => World.Input.PointerOverUi = () => PanelOn(ScreenSize()).Contains(World.Input.PointerPosition);

    protected override void Update()
    {
        var input = World.Input;
        var screen = ScreenSize();
        var panel = PanelOn(screen);
        var k = ScaleFor(screen);
        // Undoes Draw's layout so hits can be tested in panel units: on 1920×1080, pointer (1500,
        // 700) becomes about (120, 317), which is inside the photo button.
        var local = (input.PointerPosition - panel.Position) / k;
        if (input.GetPointerButtonDown(0))
        {
            dragging = SliderHit.Contains(local);
            pressedButton = PhotoButton.Contains(local);
        }

        if (dragging && input.GetPointerButton(0))
        {
            // Clamping pins the value at an end when the pointer passes it. A local X of 104 gives
            // 76 / 304 = 0.25, hence a value of 0.775.
            var n = Math.Clamp((local.X - Track.X) / Track.Width, 0f, 1f);
            Value = MinValue + ((MaxValue - MinValue) * n);
            if (Scene is not null)
            {
                Scene.Spinner.TargetScale = Value;
            }
        }

        Pinch(input);
        if (input.GetPointerButtonUp(0))
        {
            // The press and the release must both fall on the button, so sliding off before
            // letting go cancels the photo. The flags are cleared after this test because it still
            // needs them.
            if (pressedButton && PhotoButton.Contains(local))
            {
                StartRoutine(TakePhoto());
            }

            dragging = false;
            pressedButton = false;
        }
    }

    /// <summary>Two fingers away from the panel resize the model as they spread or close, within the slider's range.</summary>
    private void Pinch(Engine.Input input)
    {
        if (input.TouchCount != 2 || input.IsPointerOverUi)
        {
            pinchStartDistance = 0f;
            return;
        }

        var (a, b) = (input.GetTouch(0), input.GetTouch(1));
        var d = Vector2.Distance(a.Position, b.Position);
        if (pinchStartDistance == 0f || a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            // At least 1, so fingers that start at the same point neither divide by zero nor look
            // like the no-pinch marker.
            pinchStartDistance = MathF.Max(d, 1f);
            pinchStartValue = Value;
            return;
        }

        // Measured from the baseline: 200 pixels at value 1 spread to 400 would give 2 and is held
        // at 1.6, and closing to 300 gives 1.5.
        Value = Math.Clamp(pinchStartValue * d / pinchStartDistance, MinValue, MaxValue);
        if (Scene is not null)
        {
            Scene.Spinner.TargetScale = Value;
        }
    }

    private Vector2 ScreenSize() => new(World.Screen.Width, World.Screen.Height);

    private IEnumerator TakePhoto()
    {
        // The photo is of the finished frame.
        yield return WaitForEndOfFrame.Instance;
        var picture = ScreenCapture.Capture(World, 2);
        if (picture is null)
        {
            yield break;
        }

        var folder = Path.Combine(World.Application.Folders.PersistentDataPath, "photos");
        // The running number keeps names apart when two photos fall in the same second.
        var path = Path.Combine(folder, $"photo-{DateTime.Now:yyyyMMdd-HHmmss}-{++photos}.png");
        WindowHost.SavePng(path, picture);
        Status = $"Photo saved  ·  {picture.Width}×{picture.Height}";
        Log.Info($"[Demo] Photo of {picture.Width}x{picture.Height} saved to {path}");
    }
}
