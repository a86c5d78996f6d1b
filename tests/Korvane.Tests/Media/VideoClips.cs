namespace Korvane.Tests.Media;

/// <summary>Clips made once for a test class: 2 s with sound, 1 s without, and broken ones.</summary>
public sealed class VideoClips : IDisposable
{
    private readonly TempFolder _folder = new();

    public VideoClips()
    {
        if (!TestClips.HasFfmpeg)
        {
            return;
        }

        Clip = TestClips.Make(File("clip.mp4"), seconds: 2);
        Short = TestClips.Make(File("short.mp4"), seconds: 1, audio: false);
        var bytes = System.IO.File.ReadAllBytes(Clip);
        System.IO.File.WriteAllBytes(Truncated = File("truncated.mp4"), bytes[..(bytes.Length / 2)]);
        var fast = System.IO.File.ReadAllBytes(TestClips.Make(File("fast.mp4"), seconds: 2, fastStart: true));
        System.IO.File.WriteAllBytes(CutShort = File("cut-short.mp4"), fast[..(fast.Length / 2)]);
        System.IO.File.WriteAllText(NotVideo = File("notes.mp4"), "not a video");
    }

    public string Clip { get; } = string.Empty;

    public string Short { get; } = string.Empty;

    /// <summary>Cut in half with its index at the end: not readable at all.</summary>
    public string Truncated { get; } = string.Empty;

    /// <summary>Cut in half with its index at the front: it starts, then its picture runs out.</summary>
    public string CutShort { get; } = string.Empty;

    public string NotVideo { get; } = string.Empty;

    public string File(string name) => _folder.File(name);

    public void Dispose() => _folder.Dispose();
}
