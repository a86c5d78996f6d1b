/*
 * Checks that a picture fetched by address ends up on the renderer's own material, and that a
 * failure is logged and changes nothing. The Element helper builds an inactive object, fills in
 * the component and then activates it, which starts the work. A fake transport supplies the
 * responses, so they must be registered before Element is called. The tests then tick the world
 * until the texture or the log entry appears.
 */
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.Tests.Content;

/// <summary>A picture from the _web on a renderer's material.</summary>
public sealed class SceneImageElementTests
{
    private readonly World _world = new();
    private readonly FakeWebTransport _web = new();

    [Theory]
    [InlineData("_MainTex")]
    [InlineData("_DetailTex")]
    public void The_picture_arrives_on_the_renderers_own_material_under_the_named_property(string property)
    {
        // Four pixels of four bytes, 16 in all. The loop sets the first and the fourth byte of
        // each, at 0 and 3, 4 and 7 and so on, which gives opaque red.
        var red = new byte[2 * 2 * 4];
        for (var i = 0; i < red.Length; i += 4)
        {
            (red[i], red[i + 3]) = (255, 255);
        }

        _web.Respond("https://pictures.example/red.png", FakeResponse.Ok(PngWriter.Encode(2, 2, red)));
        var (element, shared) = Element("https://pictures.example/red.png", property);

        _world.TickUntil(() => element.GetComponent<MeshRenderer>()!.Material!.GetTexture(property) is not null, "the picture on the material");

        var picture = element.GetComponent<MeshRenderer>()!.Material!.GetTexture(property) as Texture2D;
        Assert.Equal((2, 2), (picture!.Width, picture.Height));
        Assert.Equal(Color.Red, picture.GetPixel(1, 1));
        // The shared material must stay untouched, or other renderers that use it would show the
        // picture too.
        Assert.Null(shared.GetTexture(property));
    }

    /// <summary>
    /// The first two addresses are refused for their form. The last two are well formed, but one
    /// answers 404 and the other sends bytes that do not decode, and the log then names the
    /// address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "Not an http or https address")]
    [InlineData("pictures/red.png", "Not an http or https address")]
    [InlineData("https://pictures.example/missing.png", "https://pictures.example/missing.png")]
    [InlineData("https://pictures.example/not-a-picture.png", "https://pictures.example/not-a-picture.png")]
    public void An_address_that_gives_no_picture_is_logged_and_leaves_the_material_alone(string url, string logged)
    {
        _web.Respond("https://pictures.example/missing.png", FakeResponse.Status(404));
        _web.Respond("https://pictures.example/not-a-picture.png", FakeResponse.Ok("<html>"u8.ToArray()));
        using var log = new LogCapture();
        var (element, _) = Element(url, "_MainTex");

        _world.TickUntil(() => log.Has(LogLevel.Error, "[SceneImageElement]"), "the failure logged");

        Assert.True(log.Has(LogLevel.Error, logged));
        Assert.Null(element.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        Assert.DoesNotContain("file:///etc/passwd", _web.Requested);
    }

    private (SceneImageElement Element, Material Shared) Element(string url, string property)
    {
        var o = new SceneObject("Poster", _world);
        // Kept inactive until its fields are set, so the component does not start without an
        // address or a transport.
        o.SetActive(false);
        var shared = new Material("Poster", "Unlit/Texture");
        o.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var element = o.AddComponent<SceneImageElement>();
        element.ImageFileName = url;
        element.DestTextureName = property;
        element.Transport = _web;
        o.SetActive(true);
        return (element, shared);
    }
}
