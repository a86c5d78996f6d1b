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

    private float pinchStartDistance;
    private float pinchStartValue;
    private int photos;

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
            pinchStartDistance = 0f;
            return;
        }

        var (a, b) = (input.GetTouch(0), input.GetTouch(1));
        var d = Vector2.Distance(a.Position, b.Position);
        if (pinchStartDistance == 0f || a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            pinchStartDistance = MathF.Max(d, 1f);
            pinchStartValue = Size.Value;
            return;
        }

        Size.Value = pinchStartValue * d / pinchStartDistance;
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
        var path = Path.Combine(folder, $"photo-{DateTime.Now:yyyyMMdd-HHmmss}-{++photos}.png");
        WindowHost.SavePng(path, picture);
        if (Status is not null)
        {
            Status.Content = $"<color=#19c3b1>●</color>  Photo saved  ·  {picture.Width}×{picture.Height}";
        }

        Log.Info($"[Demo] Photo of {picture.Width}x{picture.Height} saved to {path}");
    }
}
