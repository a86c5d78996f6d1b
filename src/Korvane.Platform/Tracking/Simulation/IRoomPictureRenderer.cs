using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// Draws the simulated camera picture somewhere other than on the CPU: in a window, one that draws
/// the room on the window's GPU (<see cref="SimulatedBackend.PictureRenderer"/>). The picture
/// then stays where it was drawn: the host shows <c>target</c> from there, and its CPU pixels are
/// filled only by <see cref="ReadBack"/>, when a camera image is asked for. Views it cannot draw
/// the backend draws on the CPU as before. All calls come on the thread that owns the host.
/// </summary>
public interface IRoomPictureRenderer
{
    /// <summary>Whether this renderer draws the view; otherwise the CPU does.</summary>
    bool CanDraw(RoomScene scene, in RoomView view);

    /// <summary>Draws the view so that <paramref name="target"/> shows it wherever the host draws that picture.</summary>
    void Draw(RoomScene scene, in RoomView view, Texture2D target);

    /// <summary>Whether <paramref name="target"/> still shows the last picture drawn for it.</summary>
    bool Holds(Texture2D target);

    /// <summary>Copies the last picture drawn for <paramref name="target"/> into its pixels: tight RGBA rows, top row first.</summary>
    void ReadBack(Texture2D target);

    /// <summary>The CPU draws <paramref name="target"/> again: the host shows its own pixels from now on.</summary>
    void Release(Texture2D target);
}
