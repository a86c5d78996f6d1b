/*
 * Pairs a name with one typed value; the factories set the type and its member together, and
 * StyleSheetAsset's getters check the type before they read that member.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>One named style of a sheet; only the member matching <see cref="Type"/> is used.</summary>
public sealed record StyleBinding(string Name, StyleType Type)
{
    /// <summary>
    /// A colour style created without a colour is white.
    /// </summary>
    public Color Color { get; init; } = Color.White;

    public Texture? Texture { get; init; }

    public Sprite? Sprite { get; init; }

    public Vector2 Size { get; init; }

    public Vector2 Position { get; init; }

    public FontBinding? Font { get; init; }

    public static StyleBinding OfColor(string name, Color color) => new(name, StyleType.Color) { Color = color };

    public static StyleBinding OfFont(string name, int size, FontStyle style = FontStyle.Normal, string? font = null) =>
        new(name, StyleType.Font) { Font = new FontBinding(font, size, style) };
}
