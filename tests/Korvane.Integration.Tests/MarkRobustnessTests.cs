using Korvane.Identification;

namespace Korvane.Integration.Tests;

/// <summary>
/// The star chart's colour mark read through the simulated camera at its worst: sensor noise,
/// blur and a steep tilt, each up to the limits the reading is known to hold (the figures in
/// src/Korvane/Identification/README.md).
/// </summary>
public sealed class MarkRobustnessTests(SampleFixture sample) : IClassFixture<SampleFixture>
{
    [Theory]
    // noise (grey levels, standard deviation), blur (pixels), tilt (degrees), distance (metres)
    [InlineData(0f, 0f, 15f, 0.35f)]
    [InlineData(24f, 0f, 15f, 0.35f)]
    // The heaviest noise that still reads is about 96 grey levels; the table stays clear of that edge.
    [InlineData(64f, 0f, 15f, 0.35f)]
    [InlineData(0f, 3f, 15f, 0.35f)]
    [InlineData(0f, 5f, 15f, 0.35f)]
    [InlineData(0f, 0f, 40f, 0.35f)]
    [InlineData(12f, 1.5f, 40f, 0.45f)]
    [InlineData(0f, 0f, 66f, 0.3f)]
    [InlineData(0f, 0f, 15f, 1.2f)]
    public void The_mark_reads_through_noise_blur_and_tilt(float noise, float blur, float tilt, float distance)
    {
        using var ar = new ARSession(sample, Path.Combine(sample.BuiltinDir, "device-world.json"));
        ar.Start();
        ar.Backend.Noise = noise;
        ar.Backend.Blur = blur;
        var decoded = new List<int>();
        var failed = 0;
        ZelMarkDecoder.Instance.OnDecodeIntSucceeded.AddListener(decoded.Add);
        ZelMarkDecoder.Instance.OnDecodeFailed.AddListener(() => failed++);
        Assert.True(ar.Backend.Device.LookAt("page-mark", distance, tilt, 0f).Succeeded);
        ar.TickUntil(() => decoded.Count > 0 || failed > 0, wait: true);
        Assert.True(decoded.SequenceEqual([7]), $"noise {noise}, blur {blur}, tilt {tilt}°: read [{string.Join(", ", decoded)}], {failed} time-out(s)");
    }
}
