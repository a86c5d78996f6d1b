namespace Korvane.Platform.Tests.Media;

/// <summary>The clips the video tests share, made once per test class: with sound, without, indexed at the front, and broken ones.</summary>
public sealed class ClipFolder : IDisposable
{
    private readonly TempFolder _folder = new();

    public ClipFolder()
    {
        if (!TestClips.HasFfmpeg)
        {
            return;
        }

        Clip = TestClips.Make(File("clip.mp4"), seconds: 2);
        Silent = TestClips.Make(File("silent.mp4"), seconds: 1, audio: false);
        FastStart = TestClips.Make(File("faststart.mp4"), seconds: 2, fastStart: true);

        // Cut in half: without its index (at the end) it is nothing; indexed at the front it stops early.
        var bytes = System.IO.File.ReadAllBytes(Clip);
        System.IO.File.WriteAllBytes(TruncatedIndexLast = File("truncated.mp4"), bytes[..(bytes.Length / 2)]);
        var fast = System.IO.File.ReadAllBytes(FastStart);
        System.IO.File.WriteAllBytes(TruncatedIndexFirst = File("truncated-faststart.mp4"), fast[..(fast.Length / 2)]);
        System.IO.File.WriteAllText(NotVideo = File("notes.mp4"), "these are notes, not a video\n");
    }

    public string Clip { get; } = string.Empty;

    public string Silent { get; } = string.Empty;

    public string FastStart { get; } = string.Empty;

    public string TruncatedIndexLast { get; } = string.Empty;

    public string TruncatedIndexFirst { get; } = string.Empty;

    public string NotVideo { get; } = string.Empty;

    public string File(string name) => _folder.File(name);

    public void Dispose() => _folder.Dispose();
}
