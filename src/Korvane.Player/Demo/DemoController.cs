/*
 * Turns the size slider and a two-finger pinch into the model's target scale, and saves photos as
 * PNG files. Start hooks Resize to the slider's change event, and Update writes the pinch into
 * that same slider, so both gestures go through Resize to the spinner. Size has to be set before
 * Start runs, because the listener is attached there. Photos run as a routine that waits for the
 * frame to end and then captures it.
 */
using System.Collections;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.Player.Demo;

/// <summary>
/// What the demonstration's interface does: the size slider and a two-finger pinch away from the
/// panel resize the model, and the photo button saves the finished frame at twice the screen size.
/// </summary>
internal sealed class DemoController : Component
{
    public const string Tracking = "<color=#19c3b1>●</color>  Tracking  ·  Demo card";

    private float _pinchStartDistance;
    private float _pinchStartValue;
    private int _photos;

    public DemoScene? Scene { get; set; }

    public Text? Status { get; set; }

    public Slider? Size { get; set; }

    public void TakePhoto() => StartRoutine(PhotoRoutine());

    protected override void Start()
    {
        if (Size is not null)
        {
            Size.OnValueChanged.AddListener(Resize);
        }
    }

    protected override void Update()
    {
        var input = World.Input;
        if (Size is null || input.TouchCount != 2 || input.IsPointerOverUi)
        {
            // Zero means that no pinch is in progress, so the next two-finger frame takes a fresh
            // baseline.
            _pinchStartDistance = 0f;
            return;
        }

        var (a, b) = (input.GetTouch(0), input.GetTouch(1));
        var d = Vector2.Distance(a.Position, b.Position);
        if (_pinchStartDistance == 0f || a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            // The floor of 1 keeps the later division finite and cannot be mistaken for the zero
            // marker.
            _pinchStartDistance = MathF.Max(d, 1f);
            _pinchStartValue = Size.Value;
            return;
        }

        // Scales from the baseline, not the last frame: 200 pixels at value 1 spread to 300 gives
        // 1.5.
        Size.Value = _pinchStartValue * d / _pinchStartDistance;
    }

    private void Resize(float value)
    {
        if (Scene is not null)
        {
            Scene.Spinner.TargetScale = value;
        }
    }

    private IEnumerator PhotoRoutine()
    {
        // The photo is of the finished frame.
        yield return WaitForEndOfFrame.Instance;
        var picture = ScreenCapture.Capture(World, 2);
        if (picture is null)
        {
            yield break;
        }

        var folder = Path.Combine(World.Application.Folders.PersistentDataPath, "photos");
        // The counter separates photos taken within the same second.
        var path = Path.Combine(folder, $"photo-{DateTime.Now:yyyyMMdd-HHmmss}-{++_photos}.png");
        WindowHost.SavePng(path, picture);
        if (Status is not null)
        {
            Status.Content = $"<color=#19c3b1>●</color>  Photo saved  ·  {picture.Width}×{picture.Height}";
        }

        Log.Info($"[Demo] Photo of {picture.Width}x{picture.Height} saved to {path}");
    }
}
