namespace Korvane.Tools.Samples.Art;

/// <summary>
/// A small seeded generator (SplitMix64) of our own, so that every picture comes out the same on
/// every run and every runtime version, which <see cref="Random"/> does not promise.
/// </summary>
internal sealed class SampleRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (Next() * (max - min));

    public int Index(int count) => (int)(NextULong() % (ulong)count);

    public T Pick<T>(IReadOnlyList<T> items) => items[Index(items.Count)];
}
