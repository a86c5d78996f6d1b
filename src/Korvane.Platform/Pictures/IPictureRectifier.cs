using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Pictures;

/// <summary>
/// Straightens a four-sided region of one picture into the whole of another: the region is given
/// by nine points of the source (its corners, the middles of its edges and its centre) and drawn
/// piecewise linearly over eight triangles, as a 3 × 3 grid of vertices, into the target's frame,
/// its colours optionally graded through a colour look-up table. The CPU does it
/// (<see cref="CpuPictureRectifier"/>); in a window a GPU renderer may, through
/// <see cref="PictureRectification"/>.
/// </summary>
public interface IPictureRectifier
{
    /// <summary>
    /// Whether <see cref="Rectify"/> reads the source's CPU pixels (so they must be current), or
    /// takes the picture from wherever it was drawn.
    /// </summary>
    bool NeedsSourcePixels { get; }

    /// <summary>
    /// Fills <paramref name="target"/> with the region of <paramref name="source"/> that the nine
    /// <paramref name="points"/> span (source pixels, origin top-left, row by row from the top-left
    /// corner: <see cref="RectifyGrid"/>). With a <paramref name="lut"/> (<see cref="ColorGrading.LutWidth"/>
    /// × <see cref="ColorGrading.LutHeight"/>) every colour is graded through it.
    /// </summary>
    void Rectify(Texture2D source, ReadOnlySpan<Vector2> points, Texture2D? lut, Texture2D target);

    /// <summary>Copies one picture into another of the same size, wherever the first was drawn.</summary>
    void Copy(Texture2D source, Texture2D target);

    /// <summary>Makes the CPU pixels of a picture this rectifier drew current.</summary>
    void ReadBack(Texture2D target);
}
