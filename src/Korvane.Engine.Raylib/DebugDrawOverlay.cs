/*
 * Scales the world's debug lines and labels to the target and draws the lines first, so that
 * labels lie over them.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Korvane.Engine.Raylib;

/// <summary>Draws a world's <see cref="DebugDraw"/> lines and labels over everything else, in the window's default font.</summary>
internal sealed class DebugDrawOverlay : IOverlay
{
    public void Draw(World world, Vector2 scale, int targetHeight, string? hiddenTag)
    {
        if (DebugDraw.Find(world) is not { } draw || (draw.Lines.Count == 0 && draw.Labels.Count == 0))
        {
            return;
        }

        var thin = MathF.Min(scale.X, scale.Y);
        foreach (var line in draw.Lines)
        {
            RL.DrawLineEx(line.From * scale, line.To * scale, MathF.Max(1f, line.Thickness * thin), Colour(line.Color));
        }

        var font = RL.GetFontDefault();
        foreach (var label in draw.Labels)
        {
            var size = MathF.Max(1f, label.Size * scale.Y);
            RL.DrawTextEx(font, label.Text, label.At * scale, size, size / 10f, Colour(label.Color));
        }

        // Raylib gathers shapes into a batch; this submits them before the method returns.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }

    private static RlColor Colour(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
}
