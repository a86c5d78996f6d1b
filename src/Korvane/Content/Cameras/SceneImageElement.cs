using System.Collections;
using Korvane.Engine;
using Korvane.Platform.Pictures;

namespace Korvane.Content;

/// <summary>Shows a picture from the web on the material of its object's renderer, once, on its first frame.</summary>
/// <remarks>
/// Only http and https addresses are fetched: an address from content must not read files of the
/// machine it runs on. The picture is decoded off the main thread.
/// </remarks>
public sealed class SceneImageElement : Component
{
    /// <summary>Largest picture file fetched.</summary>
    public const long MaxImageBytes = 32L << 20;

    /// <summary>Seconds the whole download may take.</summary>
    public const float DownloadTimeout = 30f;

    /// <summary>Address of the picture (http or https).</summary>
    public string? ImageFileName { get; set; }

    /// <summary>The material's texture property that takes the picture.</summary>
    public string DestTextureName { get; set; } = Material.MainTextureProperty;

    /// <summary>How the picture is fetched; the network unless a test gives another.</summary>
    public IWebTransport Transport { get; set; } = WebTransport.Default;

    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer || renderer.Material is not { } material)
        {
            return;
        }

        StartRoutine(Fetch(material));
    }

    private IEnumerator Fetch(Material material)
    {
        var url = ImageFileName;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("[SceneImageElement] Not an http or https address: " + (url is null ? "null" : Log.Url(url)));
            yield break;
        }

        var name = Path.GetFileNameWithoutExtension(address.AbsolutePath);
        using var request = new WebRequest(url!)
        {
            Transport = Transport,
            Timeout = DownloadTimeout,
            MaxBodyBytes = MaxImageBytes,
            Decode = bytes => PictureDecoder.Decode(bytes, name),
        };
        request.Send(World.MainThread);
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.Succeeded && request.Decoded is Texture2D picture)
        {
            material.SetTexture(DestTextureName, picture);
        }
        else
        {
            Log.Error($"[SceneImageElement] {Log.Url(url!)}: {request.Error}");
        }
    }
}
