using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Korvane.AR;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// Reads the colour mark printed into a found target: frame after frame it samples the camera at
/// the cells its layout names, until every sequence has read the same value twelve times in a
/// row (readings that fail neither count nor break the row), or the time-out passes. Each value
/// goes to the target ("on_zelmark_decoded") and out through the typed event of its sequence.
/// Frames in which the target is not in view are skipped; a new found restarts the target's read.
/// </summary>
public sealed partial class ZelMarkDecoder : BaseController<ZelMarkDecoder>, IZelMarkDecoder
{
    /// <summary>Equal readings after the first that make a value: twelve readings in all.</summary>
    public const int StableRepeats = 10;

    /// <summary>Seconds between white-balance calibrations while reading.</summary>
    public const float CalibrationInterval = 0.25f;

    private readonly Dictionary<TargetBehaviour, Routine> _routines = new(ReferenceEqualityComparer.Instance);
    private readonly StringBuilder _binaryDecode = new();
    private TextureTransformer? _transformer;

    public float SearchingZelMarkTimeout { get; set; } = 5f;

    /// <summary>For inspection: the decimal values of the bytes of the last bit-mode text read.</summary>
    public string BinaryDecode => _binaryDecode.ToString();

    public StringEvent OnDecodeStringSucceeded { get; } = new();

    public Event<byte[]> OnDecodeBytesSucceeded { get; } = new();

    public Event<int> OnDecodeIntSucceeded { get; } = new();

    public Event<bool[]> OnDecodeBoolsSucceeded { get; } = new();

    public Event OnDecodeFailed { get; } = new();

    /// <summary>The rectifier and camera look-ups it reads through; the single one unless set.</summary>
    public TextureTransformer Transformer
    {
        get => _transformer is { IsDestroyed: false } known ? known : _transformer = TextureTransformer.Instance;
        set => _transformer = value;
    }

    /// <summary>Whether a read of this target is running.</summary>
    public bool IsDecoding(TargetBehaviour target) => _routines.TryGetValue(target, out var routine) && !routine.IsDone;

    /// <summary>
    /// Starts reading the mark of a found target whose definition has encoding settings (nothing
    /// without). A read of the same target that still runs ends first.
    /// </summary>
    public void Decode(TargetBehaviour target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var text = target.TargetData?.EncodingSettings;
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        if (ZelDecodeSettings.Parse(text, out var error) is not { } settings)
        {
            Log.Error("[ZelMarkDecoder] encoding setting not set");
            Log.Error($"[ZelMarkDecoder] {target.Name}: {error}");
            return;
        }

        if (target.ImageTexture is null || target.IsImageTextureSmall)
        {
            if (string.IsNullOrEmpty(target.TargetData?.ImageFile?.FilePath))
            {
                Log.Error("[ZelMarkDecoder] Tried to decode from a target with a null image texture");
                return;
            }

            // The cells are placed in the full-size reference: fetch it, and read once it is here.
            target.LoadImageTexture(static _ => { }, small: false);
        }

        if (_routines.Remove(target, out var running))
        {
            StopRoutine(running);
        }

        _routines[target] = StartRoutine(DecodeRoutine(target, settings));
    }

    /// <summary>One reading of one sequence in this frame's camera picture; null when it gives nothing.</summary>
    public string? DecodeString(TargetBehaviour target, ZelDecodeSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(sequence);
        return ZelMarkReader.Read(sequence, p => IndexAt(p, target, sequence.DecodeColors), _binaryDecode);
    }

    public int? DecodeInt(TargetBehaviour target, ZelDecodeSequence sequence) => DecodeString(target, sequence) is { } text ? DecodeInt(text) : null;

    public bool[]? DecodeBools(TargetBehaviour target, ZelDecodeSequence sequence) => DecodeString(target, sequence) is { } text ? DecodeBools(text) : null;

    public byte[]? DecodeBytes(TargetBehaviour target, ZelDecodeSequence sequence) => DecodeString(target, sequence) is { } text ? DecodeBytes(text) : null;

    /// <summary>The bit of the cell at <paramref name="center"/>: 1 for any colour but the palette's first; −1 when it cannot be read.</summary>
    public int EvaluateSingleBitBlock(Vector2 center, TargetBehaviour target, ZelDecodeSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        return ZelMarkReader.Bit(center, p => IndexAt(p, target, sequence.DecodeColors));
    }

    /// <summary>The byte of the block at <paramref name="center"/> (0–255); −1 when it cannot be read.</summary>
    public int EvaluateSingleByteBlock(Vector2 center, TargetBehaviour target, ZelDecodeSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        return ZelMarkReader.Block(center, sequence.BlockSize, p => IndexAt(p, target, sequence.DecodeColors));
    }

    protected override void OnDestroy() => _routines.Clear();

    /// <summary>The palette index of the camera's colour at a reference pixel, balanced when the target has a calibrated balancer.</summary>
    private int IndexAt(Vector2 pixel, TargetBehaviour target, IReadOnlyList<Color> palette)
    {
        if (Transformer.LookupColorAtPixel(pixel, target, reverseVert: true) is not { } color)
        {
            return -1;
        }

        if (target.WhiteBalancer is { } balancer)
        {
            color = balancer.BalanceColor(color);
        }

        return TestAgainstAllColorsRGB(color, palette);
    }

    private IEnumerator DecodeRoutine(TargetBehaviour target, ZelDecodeSettings settings)
    {
        target.ZelmarkValue = null;
        var start = Time.Elapsed;
        var lastCalibration = double.NegativeInfinity;
        var count = settings.Sequences.Count;
        var succeeded = new bool[count];
        var last = new string?[count];
        var repeats = new int[count];
        yield return null;

        Log.Info("Start Decoded ZelMark");
        while (Time.Elapsed - start < SearchingZelMarkTimeout && Array.IndexOf(succeeded, false) >= 0)
        {
            // Not in view (or only held by device tracking): the camera shows no mark this frame.
            // Nor can anything be read before the full-size reference has arrived.
            if (target.IsDestroyed || !target.IsTracked || target.IsExtendedTracked || target.ImageTexture is null || target.IsImageTextureSmall)
            {
                yield return null;
                continue;
            }

            if (settings.WhiteBalance && Time.Elapsed - lastCalibration > CalibrationInterval)
            {
                WhiteBalancer.CalibrateBalancer(target);
                lastCalibration = Time.Elapsed;
            }

            for (var i = 0; i < count; i++)
            {
                if (succeeded[i])
                {
                    continue;
                }

                var sequence = settings.Sequences[i];
                var value = DecodeString(target, sequence);
                if (string.IsNullOrEmpty(value))
                {
                    continue;
                }

                if (value == last[i])
                {
                    repeats[i]++;
                }
                else
                {
                    last[i] = value;
                    repeats[i] = 0;
                }

                if (repeats[i] > StableRepeats)
                {
                    succeeded[i] = true;
                    Succeed(target, i, sequence, value);
                }
            }

            yield return null;
        }

        var all = Array.IndexOf(succeeded, false) < 0;
        Log.Info("Finished Decoding ZelMark with success: " + (all ? "True" : "False"));
        if (target.ImageTexture is null && !all)
        {
            Log.Error("[ZelMarkDecoder] Tried to decode from a target with a null image texture");
        }

        _routines.Remove(target);
        if (!all)
        {
            OnDecodeFailed.Invoke();
        }
    }

    private void Succeed(TargetBehaviour target, int index, ZelDecodeSequence sequence, string value)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Sequence {index} decoded. Result: {value}"));
        DecodedValues.For(World).Record(value, "zelmark");
        target.ZelMarkDecoded(value);
        switch (sequence.DataType)
        {
            case EncodedDataType.Int:
                OnDecodeIntSucceeded.Invoke(DecodeInt(value));
                break;
            case EncodedDataType.Bools:
                OnDecodeBoolsSucceeded.Invoke(DecodeBools(value));
                break;
            case EncodedDataType.String:
                OnDecodeStringSucceeded.Invoke(value);
                break;
            default:
                OnDecodeBytesSucceeded.Invoke(DecodeBytes(value));
                break;
        }
    }
}
