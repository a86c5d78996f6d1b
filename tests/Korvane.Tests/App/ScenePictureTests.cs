/*
 * Checks how a scene fetches its own picture and its group's picture from a local web server.
 * LoadImageTexture and LoadGroupTexture take a callback and queue the work; RunLoader then carries
 * it out, and the callbacks receive the texture. Tests publish files before running the loader and
 * count the server's hits to tell a shared or remembered picture from a new download.
 */
using Korvane.App;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Tests.Loading;

namespace Korvane.Tests.App;

/// <summary>A scene's picture and its group's picture, fetched from a real server for the collection browser.</summary>
public sealed class ScenePictureTests : IClassFixture<NginxFixture>, IDisposable
{
    private readonly NginxFixture _nginx;
    private readonly LoadingWorld _loading;

    public ScenePictureTests(NginxFixture nginx)
    {
        _nginx = nginx;
        _loading = new LoadingWorld(nginx.Server.BaseUrl);
    }

    public void Dispose() => _loading.Dispose();

    /// <summary>
    /// The definition points to targets/one.png, but just targets_sm/one.png is published, so a
    /// picture can arrive only if the small folder is swapped in. Two callers wait before the
    /// loader runs; one hit and one texture object show that they share the download.
    /// </summary>
    [Fact]
    public void The_small_picture_comes_from_the_small_folder_once_for_every_waiting_caller()
    {
        // The server is shared by all tests of the class, so a random folder keeps each test's
        // files and hit counts apart.
        var folder = Guid.NewGuid().ToString("N");
        _nginx.Publish($"{folder}/targets_sm/one.png", TestMedia.Png(4, 2));
        var scene = Scene(folder, $"{folder}/targets/one.png", group: string.Empty);
        var got = new List<Texture2D>();

        scene.LoadImageTexture(got.Add, getSmImage: true);
        scene.LoadImageTexture(got.Add, getSmImage: true);
        _loading.RunLoader();

        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.Equal("one.png (Target)", scene.ImageTexture!.Name);
        Assert.Equal(1, _nginx.Hits($"{folder}/targets_sm/one.png"));

        // Asked again once it is here: answered at once, no download.
        Texture2D? later = null;
        scene.LoadImageTexture(t => later = t, getSmImage: true);
        Assert.Same(scene.ImageTexture, later);
        Assert.Equal(1, _nginx.Hits($"{folder}/targets_sm/one.png"));
    }

    /// <summary>
    /// Both requests are pending at once and must not be merged. The sizes tell the pictures apart:
    /// the group's is 8 wide, the scene's 2.
    /// </summary>
    [Fact]
    public void The_group_picture_has_a_download_of_its_own_beside_the_scene_picture()
    {
        var folder = Guid.NewGuid().ToString("N");
        _nginx.Publish($"{folder}/targets/one.png", TestMedia.Png(2, 2));
        _nginx.Publish($"{folder}/groups/g.png", TestMedia.Png(8, 8));
        var scene = Scene(folder, $"{folder}/targets/one.png", group: $"{folder}/groups/g.png");
        Texture2D? picture = null;
        Texture2D? groupPicture = null;

        scene.LoadGroupTexture(t => groupPicture = t, getSmImage: false);
        scene.LoadImageTexture(t => picture = t, getSmImage: false);
        _loading.RunLoader();

        Assert.Equal("g.png (Group)", groupPicture!.Name);
        Assert.Equal(8, groupPicture.Width);
        Assert.Equal("one.png (Target)", picture!.Name);
        Assert.Equal(1, _nginx.Hits($"{folder}/targets/one.png"));
    }

    /// <summary>
    /// Nothing is published at first, so the download fails and the callback is not called. It
    /// stays waiting, though: the second request passes null, and yet the picture is set, by the
    /// callback from the first attempt.
    /// </summary>
    [Fact]
    public void A_failed_download_is_logged_and_may_be_tried_again()
    {
        var folder = Guid.NewGuid().ToString("N");
        var scene = Scene(folder, $"{folder}/targets/late.png", group: string.Empty);
        Texture2D? picture = null;
        using var log = new LogCapture();
        scene.LoadImageTexture(t => picture = t, getSmImage: false);
        _loading.RunLoader();
        Assert.Null(picture);
        Assert.True(log.Has(LogLevel.Error, $"[SceneBehaviour] LoadImageTexture: Download Error {folder} (Korvane.App.Scene)"));

        _nginx.Publish($"{folder}/targets/late.png", TestMedia.Png(2, 2));
        scene.LoadImageTexture(null, getSmImage: false);
        _loading.RunLoader();
        Assert.NotNull(picture);
    }

    [Fact]
    public void A_picture_built_into_the_application_stands_in_when_the_server_has_none()
    {
        var folder = Guid.NewGuid().ToString("N");
        // Same relative path as in the file definition, but below the built-in data folder. The
        // server has no such file, so the width of 3 can come only from this copy.
        var builtin = Path.Combine(_loading.Application.Folders.BuiltinDataPath, folder, "scenes", "built.png");
        Directory.CreateDirectory(Path.GetDirectoryName(builtin)!);
        File.WriteAllBytes(builtin, TestMedia.Png(3, 3));
        var scene = SceneBehaviour.Create(new SceneDefinition { Name = folder, ImageFile = new FileDefinition($"{folder}/scenes/built.png") { FileVersion = 1, IncludeInBuild = true } }, null);
        Texture2D? picture = null;

        scene.LoadImageTexture(t => picture = t, getSmImage: false);
        _loading.RunLoader();

        Assert.Equal(3, picture?.Width);
    }

    /// <summary>
    /// An empty path starts no load, so the controller is not running after either call.
    /// </summary>
    [Fact]
    public void A_scene_without_picture_or_group_asks_for_nothing()
    {
        var scene = Scene("bare", string.Empty, group: string.Empty);
        scene.LoadImageTexture(_ => { }, getSmImage: false);
        scene.LoadGroupTexture(_ => { }, getSmImage: false);
        Assert.False(_loading.Controller.IsRunning);
    }

    private static SceneBehaviour Scene(string name, string picture, string group) =>
        SceneBehaviour.Create(new SceneDefinition { Name = name, Group = group, ImageFile = new FileDefinition(picture) { FileVersion = 1 } }, null);
}
