/*
 * Builds the simulated scene that the mark decoding benchmarks read from. The constructor defines
 * the mark layout, paints a value into a copy of each of two pages, and swaps those copies into
 * the prints of a new device world. It then starts a session on that world, connects the camera
 * feed and ticks until the observers can be taken for the targets. The steps depend on each other
 * in this order, and References, Targets and Values share the page index.
 */
using System.Numerics;
using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Identification;
using Korvane.Platform.Pictures;
using Korvane.Platform.Tests.Tracking;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Benchmarks.Tracking;

namespace Korvane.Benchmarks.Identification;

/// <summary>
/// The benchmark room with a colour mark painted into the two pages nearest the device (20 cells
/// along their foot), printed as copies carrying 7 and 42; the session running, both pages tracked
/// and their targets found, reading through the tracking layer's camera feed at 1280 × 720.
/// </summary>
internal sealed class MarkRoom : IDisposable
{
    private readonly BenchRoom _room = new();

    public MarkRoom()
    {
        Layout = new ZelDecodeSettings
        {
            WhiteBalance = true,
            Sequences = [new ZelDecodeSequence { BlockSize = 20, NumOfBlocks = 20, DecodeColors = [new Color(0.11f, 0.15f, 0.25f), new Color(0.96f, 0.73f, 0.26f)] }],
        };
        // The line runs within the 600 × 848 page, 50 pixels in from either side and 68 above the
        // bottom edge. Its block count must agree with NumOfBlocks above.
        Sequence.Helpers.Add(new ZelPositionHelper { CalcType = PosCalcType.Line, NumberOfBlocks = 20, StartPoint = new PixelPoint(50, 780), EndPoint = new PixelPoint(550, 780) });
        // Comes after the helper is added and before the sequence is used to encode and paint.
        Sequence.UpdateSequence();

        var prints = _room.World.Prints.ToList();
        for (var i = 0; i < 2; i++)
        {
            References[i] = PictureDecoder.Decode(Png.Page(600, 848, new Color(0.85f, 0.1f, 0.1f)), $"page_{i}");
            // Decoded a second time because Paint changes the picture it is given. The reference
            // must stay without a mark, as it becomes the target's ImageTexture.
            var copy = PictureDecoder.Decode(Png.Page(600, 848, new Color(0.85f, 0.1f, 0.1f)), $"page_{i} copy");
            ZelMarkEncoder.Paint(copy, Sequence, ZelMarkEncoder.Encode(Sequence, Values[i], EncodedDataType.Int, out var error) ?? throw new InvalidOperationException(error));
            // ToList made a separate list, so replacing an entry leaves the print list of the
            // underlying room as it was.
            prints[i] = prints[i] with { Picture = copy };
        }

        var room = new DeviceWorld { Device = _room.World.Device, Planes = _room.World.Planes, Pictures = _room.World.Pictures, Lights = _room.World.Lights, Prints = prints };
        Backend = new SimulatedBackend(room);
        World = new World();
        Session = _room.StartSession(World, Backend);
        Feed = new SceneObject("Feed", World).AddComponent<VF_CameraFeedProvider>();
        // The transformer is a shared instance, so the feed set last is the one in use for the
        // whole process.
        TextureTransformer.Instance.FeedProvider = Feed;
        Decoder = ZelMarkDecoder.Instance;
        World.Tick(1f / 60f);
        World.Tick(1f / 60f);
        for (var i = 0; i < 2; i++)
        {
            // Relies on the ticks above having produced at least two observers, in the order of
            // the pages; otherwise a target would carry the wrong reference and value.
            var observer = Session.Observers[i];
            observer.Transform.LocalScale = new Vector3(0.297f);
            var definition = new TargetDefinition { Id = $"page_{i}", Name = $"page_{i}", EncodingSettings = Layout.SerializeToJSON() };
            Targets[i] = TargetBehaviour.Create(definition, null);
            Targets[i].ImageTexture = References[i];
            Targets[i].TrackingFound(observer.SceneObject);
        }
    }

    /// <summary>
    /// Text, because the benchmark setup compares these with the string that DecodeString returns.
    /// </summary>
    public static string[] Values { get; } = ["7", "42"];

    public ZelDecodeSettings Layout { get; }

    public ZelDecodeSequence Sequence => Layout.Sequences[0];

    public Texture2D[] References { get; } = new Texture2D[2];

    public TargetBehaviour[] Targets { get; } = new TargetBehaviour[2];

    public SimulatedBackend Backend { get; }

    public World World { get; }

    public TrackingSession Session { get; }

    public VF_CameraFeedProvider Feed { get; }

    public ZelMarkDecoder Decoder { get; }

    public void Dispose() => _room.Dispose();
}
