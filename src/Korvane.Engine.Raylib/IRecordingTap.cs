namespace Korvane.Engine.Raylib;

/// <summary>
/// A recording that takes its frame from the screen's own drawing instead of drawing the view
/// again: when it wants this frame, the renderer draws everything the recording shows first,
/// lets it copy the back buffer (<see cref="Take"/>), then draws what the recording leaves out
/// (what carries its hidden tag, the interface when it is not recorded) over it.
/// </summary>
internal interface IRecordingTap
{
    /// <summary>A frame is due this frame.</summary>
    bool WantsFrame { get; }

    /// <summary>What the recording leaves out.</summary>
    string? HiddenTag { get; }

    /// <summary>Whether the interface is in the recording.</summary>
    bool Interface { get; }

    /// <summary>Whether the recording shows this camera.</summary>
    bool Records(Camera camera);

    /// <summary>Called with the back buffer holding exactly the recording's picture, <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    void Take(int width, int height);
}
