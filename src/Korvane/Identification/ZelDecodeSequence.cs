using System.Numerics;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// One sequence of a colour mark: where its cells (bit mode) or 2 × 2 blocks (byte-block mode)
/// are, in pixels of the full-size reference picture, which colours they may take and how the
/// payload is read. In bit mode the first 8 cells give the checksum byte; in byte-block mode the
/// first block does.
/// </summary>
public sealed class ZelDecodeSequence
{
    /// <summary>Cells a bit sequence starts with for its checksum.</summary>
    public const int ChecksumBits = 8;

    public static IReadOnlyList<Color> DefaultColors { get; } = [new(0f, 0f, 0f), new(1f, 1f, 1f), new(1f, 0f, 0f), new(0f, 0f, 1f)];

    /// <summary>Centre of every cell or block, in reference-picture pixels (origin top-left, y down).</summary>
    public List<PixelPoint> TargetPositions { get; set; } = [];

    public List<ZelPositionHelper> Helpers { get; set; } = [];

    public EncodedDataType DataType { get; set; } = EncodedDataType.Int;

    /// <summary>False: each position is one cell carrying a bit. True: a block of 2 × 2 cells carrying a byte.</summary>
    public bool ByteBlocks { get; set; }

    /// <summary>The palette: a colour's index is its digit value.</summary>
    public List<Color> DecodeColors { get; set; } = [.. DefaultColors];

    /// <summary>Size of one cell, in reference-picture pixels.</summary>
    public int BlockSize { get; set; } = 11;

    /// <summary>How many positions the layout should have (authoring; reading uses <see cref="TargetPositions"/>).</summary>
    public int NumOfBlocks { get; set; }

    /// <summary>Data cells of a bit sequence, or data blocks of a byte-block sequence, as the positions stand.</summary>
    public int DataCells => Math.Max(0, TargetPositions.Count - (ByteBlocks ? 1 : ChecksumBits));

    /// <summary>
    /// What the layout can hold by <see cref="NumOfBlocks"/>: the number of values for
    /// <see cref="EncodedDataType.Int"/> (2^(n − 8) in bit mode, 10^(n − 1) decimal digits in
    /// byte-block mode, at most 2^31), the number of flags for <see cref="EncodedDataType.Bools"/>,
    /// the number of characters for the others.
    /// </summary>
    public BigInteger MaxValue => Capacity(NumOfBlocks);

    /// <summary>The same for the positions as they stand.</summary>
    public BigInteger Holds => Capacity(TargetPositions.Count);

    /// <summary>Makes the positions as many as <see cref="NumOfBlocks"/>: (0, 0) appended, or the last taken off, at most 100 at a time.</summary>
    public void AdjustPositionLength()
    {
        for (var round = 0; round < 100 && TargetPositions.Count != NumOfBlocks; round++)
        {
            if (TargetPositions.Count < NumOfBlocks)
            {
                TargetPositions.Add(default);
            }
            else
            {
                TargetPositions.RemoveAt(TargetPositions.Count - 1);
            }
        }
    }

    /// <summary>Sizes the positions, then lets every helper in turn write its share of them, trimming the last to what is left.</summary>
    public void UpdateSequence()
    {
        AdjustPositionLength();
        var start = 0;
        foreach (var helper in Helpers)
        {
            if (start + helper.NumberOfBlocks >= NumOfBlocks)
            {
                helper.NumberOfBlocks = Math.Max(0, NumOfBlocks - start);
            }

            helper.UpdatePositions(TargetPositions, start);
            start += helper.NumberOfBlocks;
        }
    }

    private BigInteger Capacity(int n)
    {
        var data = Math.Max(0, n - (ByteBlocks ? 1 : ChecksumBits));
        return (DataType, ByteBlocks) switch
        {
            (EncodedDataType.Int, false) => BigInteger.Min(BigInteger.Pow(2, data), (BigInteger)int.MaxValue + 1),
            (EncodedDataType.Int, true) => BigInteger.Min(BigInteger.Pow(10, data), (BigInteger)int.MaxValue + 1),
            (EncodedDataType.Bools, _) => data,
            (_, false) => data / 8,
            _ => data,
        };
    }
}
