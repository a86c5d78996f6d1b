using System.Numerics;
using Korvane.AR;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Identification;
using Korvane.Tests.AR;

namespace Korvane.Tests.Identification;

/// <summary>
/// A camera that sees one print lying flat at the origin (its top edge towards +Z) and shows
/// exactly the picture it is given, filling the whole camera picture: a reference pixel is the
/// camera pixel. Swap <see cref="Picture"/> to change what is printed from one frame to the next.
/// </summary>
internal sealed class PrintCamera : CameraFeedProvider
{
    public Texture2D? Picture { get; set; }

    public TargetBehaviour? Target { get; set; }

    public int Reads { get; private set; }

    public override Texture2D? GetCameraPicture(bool readable)
    {
        Reads++;
        return Picture;
    }

    public override bool WorldToPicture(Vector3 world, out Vector2 pixel)
    {
        pixel = default;
        if (Picture is null || Target?.HalfSize is not { } half)
        {
            return false;
        }

        pixel = new Vector2(((world.X / (2f * half.X)) + 0.5f) * Picture.Width, (0.5f - (world.Z / (2f * half.Y))) * Picture.Height);
        return true;
    }
}

/// <summary>A running AR side with one target that carries a mark, its decoder, and a camera that shows a picture of the print.</summary>
internal sealed class MarkWorld
{
    public MarkWorld(ZelDecodeSettings settings, Texture2D reference, params OverrideDefinition[] overrides)
    {
        Tracking = new TrackingWorld();
        var definition = TrackingWorld.TargetData("page-mark", 0f, overrides);
        definition.EncodingSettings = settings.SerializeToJSON();
        definition.ImageFile = new FileDefinition("targets/page-mark.png");
        Target = TargetBehaviour.Create(definition, null);
        Target.ImageTexture = reference;
        Camera = new SceneObject("Feed", World).AddComponent<PrintCamera>();
        Camera.Target = Target;
        Camera.Picture = reference;
        TextureTransformer.Instance.FeedProvider = Camera;
        Decoder = ZelMarkDecoder.Instance;
        Decoder.OnDecodeIntSucceeded.AddListener(v => Ints.Add(v));
        Decoder.OnDecodeStringSucceeded.AddListener(Texts.Add);
        Decoder.OnDecodeFailed.AddListener(() => Failures++);
        Print = new SceneObject("print", World);
        Print.Transform.LocalScale = new Vector3(0.26f);
    }

    public TrackingWorld Tracking { get; }

    public World World => Tracking.World;

    public TargetBehaviour Target { get; }

    public PrintCamera Camera { get; }

    public ZelMarkDecoder Decoder { get; }

    public SceneObject Print { get; }

    public List<int> Ints { get; } = [];

    public List<string> Texts { get; } = [];

    public int Failures { get; private set; }

    /// <summary>The print comes into view: the target is found and the AR side starts the decoder, as it does.</summary>
    public void Find()
    {
        Target.TrackingFound(Print);
        Decoder.Decode(Target);
    }

    public void Tick(int frames = 1) => Tracking.Tick(frames);
}
