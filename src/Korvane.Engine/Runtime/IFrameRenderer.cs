namespace Korvane.Engine;

/// <summary>Draws a finished frame; the window host implements it.</summary>
public interface IFrameRenderer
{
    void Render(World world);
}
