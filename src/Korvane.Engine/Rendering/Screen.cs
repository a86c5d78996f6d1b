namespace Korvane.Engine;

/// <summary>Size of the view in pixels; the host reports window resizes here.</summary>
public sealed class Screen
{
    public const int NeverSleep = -1;

    public const int SystemSetting = -2;

    internal Screen(int width, int height) => Resize(width, height);

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Dots per inch of the display; 96 when the host cannot tell.</summary>
    public float Dpi { get; set; } = 96f;

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public Event Resized { get; } = new();

    /// <summary>Keeps the display awake: <see cref="NeverSleep"/>, <see cref="SystemSetting"/>, or seconds.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>A zero or negative size changes nothing (a minimised window).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height))
        {
            return;
        }

        Width = width;
        Height = height;
        Resized.Invoke();
    }
}
