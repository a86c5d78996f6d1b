using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Korvane.Engine.Raylib;

/// <summary>Rounded panels and TrueType text for overlays, in the pixels of the target being drawn.</summary>
public sealed class OverlayPainter : IDisposable
{
    private readonly FontCache fonts = new();

    internal FontCache Fonts => fonts;

    public bool HasTrueType => fonts.HasTrueType;

    public void FillRounded(Rect rect, float radius, Color color)
    {
        if (!(rect.Width > 0f && rect.Height > 0f))
        {
            return;
        }

        var roundness = Math.Clamp(2f * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f);
        RL.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, 12, ToRaylib(color));
    }

    public void FillCircle(Vector2 centre, float radius, Color color) => RL.DrawCircleV(centre, radius, ToRaylib(color));

    /// <summary>One line of text with its line box's top-left corner at <paramref name="topLeft"/>; <paramref name="em"/> is the font size.</summary>
    public void Text(string text, Vector2 topLeft, float em, Color color, bool bold = false) =>
        fonts.Draw(text, null, bold, topLeft, em, ToRaylib(color));

    public Vector2 Measure(string text, float em, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += fonts.Advance(null, bold, rune, em);
        }

        return new Vector2(width, fonts.LineHeight(em));
    }

    public void Dispose() => fonts.Dispose();

    private static RlColor ToRaylib(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
}
