using System.Globalization;
using System.Numerics;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// The rendering resolution and the interface scale of the application. The resolution can be
/// capped so that its short side stays within a limit (the window itself keeps its size; the
/// canvases scale by the ratio, so the interface keeps its size on screen). The scale factor comes
/// from the physical size of the screen (short side over pixel density, with corrected densities
/// for a few known phone screens) and is kept within a sane range: whatever the density reports,
/// a canvas's short side stays between <see cref="MinCanvasShortSide"/> and
/// <see cref="MaxCanvasShortSide"/> units, which real phones fall inside and which keeps desktop
/// windows (96 dpi, large "screens") readable. The window's shape gives the orientation; a resize
/// recomputes everything, and a zero-sized (minimised) window changes nothing. The desktop has no
/// display sleep or rotation to control: those settings are stored and logged.
/// </summary>
public sealed class ScreenController : BaseController<ScreenController>, IScreenController
{
    /// <summary>The fewest canvas units a screen's short side may span.</summary>
    public const float MinCanvasShortSide = 480f;

    /// <summary>The most canvas units a screen's short side may span.</summary>
    public const float MaxCanvasShortSide = 900f;

    private int _targetFrameRate = -1;
    private bool _capResolution;
    private int _maxShortSideResolution = 1080;
    private int _sleepTimeout = -1;
    private DeviceOrientation _deviceOrientation = DeviceOrientation.Portrait;
    private int _screenWidth;
    private int _screenHeight;
    private int _nativeWidth;
    private int _nativeHeight;
    private float _screenDpi;
    private float _scaleFactor;
    private Padding _safeAreaInsets;
    private bool _subscribed;

    public int TargetFrameRate => _targetFrameRate;

    public bool CapResolution => _capResolution;

    public int MaxShortSideResolution => _maxShortSideResolution;

    public int SleepTimeout => _sleepTimeout;

    public DeviceOrientation DeviceOrientation => _deviceOrientation;

    /// <summary>The rendering resolution's width in pixels.</summary>
    public int ScreenWidth
    {
        get
        {
            if (_screenWidth == 0)
            {
                UpdateResolution();
            }

            return _screenWidth;
        }
    }

    public int ScreenHeight
    {
        get
        {
            if (_screenHeight == 0)
            {
                UpdateResolution();
            }

            return _screenHeight;
        }
    }

    /// <summary>Pixels per inch of the rendering resolution.</summary>
    public float ScreenDpi
    {
        get
        {
            if (_screenDpi == 0f)
            {
                UpdateResolution();
            }

            return _screenDpi;
        }
    }

    /// <summary>Pixels of the rendering resolution per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (_scaleFactor == 0f)
            {
                UpdateScaleFactor();
            }

            // A screen without an area yet has no factor of its own.
            return _scaleFactor == 0f ? 1f : _scaleFactor;
        }
    }

    /// <summary>The native width matched to the orientation: the short side in portrait, the long one otherwise.</summary>
    public int NativeWidth => IsPortrait ? Math.Min(_nativeWidth, _nativeHeight) : Math.Max(_nativeWidth, _nativeHeight);

    public int NativeHeight => IsPortrait ? Math.Max(_nativeWidth, _nativeHeight) : Math.Min(_nativeWidth, _nativeHeight);

    public bool IsPortrait => _deviceOrientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown;

    /// <summary>Whether the orientation is locked (the desktop window keeps its shape either way).</summary>
    public bool IsOrientationLocked { get; private set; }

    /// <summary>Space the system takes at the window's edges, in window pixels; none on a desktop (tests give some).</summary>
    public Padding SafeAreaInsets
    {
        get => _safeAreaInsets;
        set
        {
            _safeAreaInsets = value;
            OnMetricsChanged.Invoke();
        }
    }

    /// <summary>The part of the screen free of the system's bars, in rendering-resolution pixels from the top-left.</summary>
    public Rect SafeArea
    {
        get
        {
            var screen = World.Screen;
            var width = ScreenWidth;
            var height = ScreenHeight;
            if (screen.Width <= 0 || screen.Height <= 0 || width <= 0 || height <= 0)
            {
                return new Rect(0f, 0f, width, height);
            }

            var kx = (float)width / screen.Width;
            var ky = (float)height / screen.Height;
            var i = _safeAreaInsets;
            var left = Math.Clamp(i.Left * kx, 0f, width);
            var top = Math.Clamp(i.Top * ky, 0f, height);
            var right = Math.Clamp(width - (i.Right * kx), left, width);
            var bottom = Math.Clamp(height - (i.Bottom * ky), top, height);
            return Rect.FromMinMax(new Vector2(left, top), new Vector2(right, bottom));
        }
    }

    /// <summary>Raised when the resolution, the scale factor or the safe area changed.</summary>
    public Event OnMetricsChanged { get; } = new();

    public void SetupController(int targetFrameRate, bool capResolution, int maxShortSideResolution, int sleepTimeout)
    {
        _targetFrameRate = targetFrameRate;
        _capResolution = capResolution;
        _maxShortSideResolution = maxShortSideResolution;
        _sleepTimeout = sleepTimeout;
        UpdateResolution();
        UpdateScaleFactor();
        World.Screen.SleepTimeout = sleepTimeout;
        Log.Info("[ScreenController] Sleep timeout set to: " + sleepTimeout.ToString(CultureInfo.InvariantCulture) + " (the desktop keeps its own display settings)");
        OnMetricsChanged.Invoke();
    }

    /// <summary>Locks the orientation to the current one or frees it; the desktop window cannot turn, so only the wish is kept.</summary>
    public void LockScreenOrientation(bool lockOrientation)
    {
        IsOrientationLocked = lockOrientation;
        Log.Info("[ScreenController] LockScreenOrientation: " + (lockOrientation ? "True" : "False") + " " + _deviceOrientation);
    }

    /// <summary>Takes the window's size (ignoring a zero-sized one), caps it when asked, and logs the result.</summary>
    public void UpdateResolution()
    {
        var screen = World.Screen;
        var width = screen.Width;
        var height = screen.Height;
        if (width <= 0 || height <= 0)
        {
            return;
        }

        var dpi = KnownDensity(width, height) ?? screen.Dpi;
        var shortSide = Math.Min(width, height);
        if (_capResolution && _maxShortSideResolution > 0 && _maxShortSideResolution < shortSide)
        {
            var c = (double)_maxShortSideResolution / shortSide;
            var cappedWidth = (int)Math.Ceiling((c * width) - 1e-6);
            var cappedHeight = (int)Math.Ceiling((c * height) - 1e-6);
            var cappedDpi = (float)(dpi * c);
            Log.Info("[ScreenController] Resolution clamped from : " + width + "x" + height + " dpi: " + Number(dpi) + " to: " + cappedWidth + "x" + cappedHeight + " dpi: " + Number(cappedDpi));
            (_screenWidth, _screenHeight, _screenDpi) = (cappedWidth, cappedHeight, cappedDpi);
        }
        else
        {
            (_screenWidth, _screenHeight, _screenDpi) = (width, height, dpi);
            Log.Info("[ScreenController] Resolution set to: " + width + "x" + height + " dpi: " + Number(dpi));
        }
    }

    /// <summary>The interface scale from the screen's physical size, kept within the sane range.</summary>
    public void UpdateScaleFactor()
    {
        var d = ScreenDpi;
        var s = (float)Math.Min(ScreenWidth, ScreenHeight);
        if (!(s > 0f))
        {
            return;
        }

        var factor = PhysicalScaleFactor(d, s);
        var low = s / MaxCanvasShortSide;
        var high = s / MinCanvasShortSide;
        var kept = Math.Clamp(float.IsFinite(factor) ? factor : high, low, high);
        kept = Math.Clamp(kept, CanvasScaler.MinScaleFactor, CanvasScaler.MaxScaleFactor);
        if (kept != factor)
        {
            Log.Info("[ScreenController] ScaleFactor " + Number(factor) + " kept within " + Number(low) + " to " + Number(high));
        }

        _scaleFactor = kept;
        Log.Info("[ScreenController] ScaleFactor set to: " + Number(_scaleFactor));
    }

    /// <summary>
    /// The factor for a density and a short side in pixels: the density over a reference density
    /// of 326 for a short side of about 1.963 inches, falling by 62 for every further 3.855 inches;
    /// 1 without a density. Not clamped: a very large screen gives no usable (or a negative) factor.
    /// </summary>
    public static float PhysicalScaleFactor(float dpi, float shortSide)
    {
        if (!(dpi > 0f))
        {
            return 1f;
        }

        var reference = ((shortSide / dpi) - 1.9631902f) / -3.854992f * 62f + 326f;
        return reference > 0f ? dpi / reference : float.PositiveInfinity;
    }

    protected override void Awake()
    {
        _nativeWidth = World.Screen.Width;
        _nativeHeight = World.Screen.Height;
        _deviceOrientation = WindowOrientation() ?? _deviceOrientation;
        UpdateResolution();
        UpdateScaleFactor();
    }

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            World.Screen.Resized.AddListener(Refresh);
            _subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        World.Screen.Resized.RemoveListener(Refresh);
        _subscribed = false;
    }

    protected override void Update()
    {
        // The orientation of the window; a size change of either kind also arrives through Resized.
        if (WindowOrientation() is { } now && now != _deviceOrientation)
        {
            Refresh();
        }
    }

    private static float? KnownDensity(int width, int height) => (width, height) switch
    {
        (1170, 2532) => 460f,
        (1284, 2778) => 458f,
        (1080, 2340) => 476f,
        _ => null,
    };

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private DeviceOrientation? WindowOrientation()
    {
        var screen = World.Screen;
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return null;
        }

        return screen.Height > screen.Width ? DeviceOrientation.Portrait : DeviceOrientation.LandscapeLeft;
    }

    private void Refresh()
    {
        var screen = World.Screen;
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        if (WindowOrientation() is { } orientation)
        {
            _deviceOrientation = orientation;
        }

        UpdateResolution();
        UpdateScaleFactor();
        OnMetricsChanged.Invoke();
    }
}
