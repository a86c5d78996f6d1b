using Korvane.Platform.Tracking;
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>One frame handed to the recognition worker: a copy of its grey picture, its number in the capture sequence, and the targets to look for.</summary>
internal sealed class RecognitionJob : IDisposable
{
    public Mat Grey { get; } = new();

    public int Frame { get; set; }

    public CameraModel? Camera { get; set; }

    public HashSet<DatasetTarget> Wanted { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>What the worker found; filled before the job is handed back.</summary>
    public List<Detection> Found { get; set; } = [];

    public void Dispose() => Grey.Dispose();
}
