/*
 * Checks that preferences keep their values and kinds across instances, and that an unreadable
 * file is moved aside instead of blocking the start. A restart is played by constructing a second
 * Preferences on the same path, which can only know what reached the disk. The corrupt-file tests
 * go on to set and save a value, to show that the path is usable again after the move. The last
 * test leaves saving to the world's tick and to Quit.
 */
namespace Korvane.Engine.Tests.Storage;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        using var folder = new TempFolder();
        var file = folder.File("prefs.json");
        var prefs = new Preferences(file);
        prefs.SetString("server_mode", "dev");
        prefs.SetInt("launch_count", 3);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("gone", "x");
        // Deleted before the save, so the key must be missing from the file and not just from
        // memory.
        prefs.DeleteKey("gone");
        prefs.Save();

        var again = new Preferences(file);
        Assert.Equal("dev", again.GetString("server_mode"));
        Assert.Equal(3, again.GetInt("launch_count"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        // A key holds one kind: reading it as another gives the default.
        Assert.Equal(7, again.GetInt("server_mode", 7));
        Assert.Equal("fallback", again.GetString("launch_count", "fallback"));
        // Saving must not leave a temporary file beside the real one.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    /// <summary>
    /// The file maps each key to an object that names its kind, as in {"a": {"int": 1}}. The rows
    /// break this at different depths: the syntax, the outer type, a value that doesn't fit its
    /// kind, and an unknown kind.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": {\"int\": \"text\"}}")]
    [InlineData("{\"a\": {\"colour\": 1}}")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_and_logged(string content)
    {
        using var log = new LogCapture();
        using var folder = new TempFolder();
        var file = folder.File("prefs.json");
        File.WriteAllText(file, content);

        var prefs = new Preferences(file);

        Assert.Empty(prefs.Keys);
        // The bad file is moved and not copied: its old name is free, and the content survives
        // byte for byte for someone to recover.
        Assert.False(File.Exists(file));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(log.Has(LogLevel.Error, "corrupt"));

        prefs.SetInt("launch_count", 1);
        prefs.Save();
        Assert.Equal(1, new Preferences(file).GetInt("launch_count"));
    }

    [Theory]
    [InlineData("pipe", "is a named pipe, not a regular file")]
    [InlineData("link to /dev/zero", "is a character device, not a regular file")]
    [InlineData("not UTF-8", "not valid UTF-8: byte 9 (line 1) is 0xFF")]
    public void A_file_that_is_not_a_regular_text_file_is_set_aside_unread(string what, string problem)
    {
        using var folder = new TempFolder();
        var file = folder.File("prefs.json");
        switch (what)
        {
            case "pipe":
                SpecialFiles.NamedPipe(file);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(file, SpecialFiles.Zero);
                break;
            default:
                // The nine bytes before 0xFF have the positions 0 to 8, which is why the message
                // names byte 9.
                File.WriteAllBytes(file, [.. "{\"a\": {\"s"u8, 0xFF, .. "\": 1}}"u8]);
                break;
        }

        // Reading a pipe without a writer waits forever and /dev/zero has no end, so the time
        // limit turns a hang into a failure. The log is queried inside the lambda, after the
        // constructor has run and before the capture is disposed.
        var (prefs, logged) = SpecialFiles.WithinAMinute(() =>
        {
            using var log = new LogCapture();
            return (new Preferences(file), log.Has(LogLevel.Error, problem));
        });

        Assert.Empty(prefs.Keys);
        Assert.True(logged);
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, "prefs.json.corrupt-*"));
        prefs.SetInt("launch_count", 1);
        prefs.Save();
        Assert.Equal(1, new Preferences(file).GetInt("launch_count"));
    }

    [Fact]
    public void Delete_all_and_the_world_saving_what_changed()
    {
        using var folder = new TempFolder();
        var file = folder.File("prefs.json");
        var app = new Application(AppIdentity.Default, new Folders(folder.Path, folder.Path), new Preferences(file));
        var world = new World(new WorldOptions { Application = app });
        app.Preferences.SetInt("a", 1);
        // The test never calls Save: after one tick the value must already be in the file, where
        // the new instance finds it.
        world.Tick(0.1f);
        Assert.Equal(1, new Preferences(file).GetInt("a"));
        app.Preferences.DeleteAll();
        // No tick follows DeleteAll, so the file has to be up to date by the time Quit returns.
        app.Quit();
        Assert.Empty(new Preferences(file).Keys);
    }
}
