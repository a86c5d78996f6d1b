namespace Korvane.Platform.Archives;

/// <summary>The ZIP checksum (CRC-32, reflected polynomial 0xEDB88320), at once or piece by piece.</summary>
public static class Crc32
{
    /// <summary>The running value before the first piece.</summary>
    public const uint Start = 0xFFFF_FFFFu;

    private static readonly uint[] Table = Build();

    public static uint Compute(ReadOnlySpan<byte> data) => Finish(Append(Start, data));

    /// <summary>The running value after one more piece.</summary>
    public static uint Append(uint running, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            running = Table[(running ^ b) & 0xFF] ^ (running >> 8);
        }

        return running;
    }

    /// <summary>The checksum of everything appended.</summary>
    public static uint Finish(uint running) => ~running;

    private static uint[] Build()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
