namespace Korvane.Engine;

/// <summary>Layout on demand, for code that needs sizes within the frame it changed something in.</summary>
public static class LayoutRebuilder
{
    /// <summary>Runs layout now for <paramref name="rect"/> and everything below it; its own position and anchors come from its parent as before.</summary>
    public static void ForceRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        LayoutPass.Run(rect);
    }
}
