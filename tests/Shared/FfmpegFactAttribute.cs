using Xunit;

namespace Korvane.Testing;

/// <summary>A test that drives ffmpeg; skipped, saying why, on a machine without it.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!TestClips.HasFfmpeg)
        {
            Skip = "ffmpeg is not installed (bash scripts/setup.sh installs it)";
        }
    }
}

/// <summary>A table of cases that drives ffmpeg; skipped, saying why, on a machine without it.</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (!TestClips.HasFfmpeg)
        {
            Skip = "ffmpeg is not installed (bash scripts/setup.sh installs it)";
        }
    }
}
