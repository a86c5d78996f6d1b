/*
 * Checks how a UI element loads a picture, once with success from the cache and once with a failed
 * fetch. Both tests share the LoadingWorld field, whose address answers nothing, and tick its
 * world until the request has an outcome.
 */
using Korvane.Engine;
using Korvane.Tests.Loading;
using Korvane.UI;

namespace Korvane.Tests.UI;

public sealed class BaseUIPictureTests : IDisposable
{
    // Nothing listens on port 1 of the loopback: the picture comes from the cache.
    private readonly LoadingWorld _loading = new("http://127.0.0.1:1");

    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own world and releases it here.
    /// </summary>
    public void Dispose() => _loading.Dispose();

    [Fact]
    public void A_raw_image_shows_the_picture_fetched_from_its_address()
    {
        // The picture and the preference under its path must both be in place before SetRawImage
        // runs, as nothing can be downloaded. The 3 by 2 size identifies this picture afterwards.
        var cached = _loading.Cached("pictures/card.png");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, TestMedia.Png(3, 2));
        _loading.Preferences.SetInt("pictures/card.png", 0);
        var element = new SceneObject("card", _loading.World).AddComponent<PopupUI>();
        var raw = new SceneObject("picture", _loading.World).AddComponent<RawImage>();
        using var log = new LogCapture();
        element.SetRawImage(raw, "pictures/card.png", useCache: true);
        _loading.World.TickUntil(() => raw.Texture is not null, "the picture", detail: () => string.Join("\n", log.Lines));
        Assert.Equal((3, 2), (raw.Texture!.Width, raw.Texture.Height));
        Assert.True(log.Has(LogLevel.Info, "[BaseUI] Getting RawImage at: pictures/card.png"));
        Assert.True(log.Has(LogLevel.Info, "[AugmentationBehaviour] LoadImageTexture: SUCCESS: card"));
    }

    [Fact]
    public void A_picture_that_cannot_be_fetched_is_logged_as_an_error()
    {
        var element = new SceneObject("card", _loading.World).AddComponent<PopupUI>();
        var raw = new SceneObject("picture", _loading.World).AddComponent<RawImage>();
        using var log = new LogCapture();
        // Without the cache the request has to go to the address, where it fails. Waiting for
        // either outcome lets the log assertion decide.
        var request = element.GetImage(new Korvane.Data.FileDefinition("pictures/missing.png"), _ => { }, useCache: false);
        _loading.TickUntil(() => request.IsErrored || request.IsDone);
        Assert.True(log.Has(LogLevel.Error, "[AugmentationBehaviour] LoadImageTexture: ERROR: "));
        Assert.Null(raw.Texture);
    }
}
