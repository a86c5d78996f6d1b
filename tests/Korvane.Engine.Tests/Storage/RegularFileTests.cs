/*
 * Checks that reading and writing files copes with devices, pipes, folders, links and oversized
 * files, and that text is decoded strictly. Make turns a case name into a real entry in a
 * temporary folder, and RegularFile must then refuse it promptly with a message naming the path
 * and the reason. Links are followed when reading, so a link is judged by its target; writing
 * through AtomicFile instead replaces the link itself.
 */
using System.Text;

namespace Korvane.Engine.Tests.Storage;

/// <summary>What a reader of outside files is given: a regular file within its size, or a refusal at once.</summary>
public sealed class RegularFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// files, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The first column is a case name for Make, not a file name; the second is the message after
    /// the path. "large" is a regular file that fails on size alone.
    /// </summary>
    public static TheoryData<string, string> NotRegular => new()
    {
        { "zero", "is a character device, not a regular file" },
        { "pipe", "is a named pipe, not a regular file" },
        { "folder", "is a folder, not a regular file" },
        { "link to zero", "is a character device, not a regular file" },
        { "large", "has 2,048 bytes, more than the 1,024 allowed" },
    };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void Anything_but_a_regular_file_within_its_size_is_refused_without_waiting(string name, string problem)
    {
        var path = Make(name);

        // Opening a pipe that nobody writes to would block, so the time limit makes a wait show up
        // as a failure.
        var refused = SpecialFiles.WithinAMinute(() => Assert.Throws<FileRefusedException>(() => RegularFile.ReadAllBytes(path, 1024)));

        Assert.Equal(path + " " + problem, refused.Message);
        // Exists asks about the kind and not the size, so only the oversized file counts as
        // existing here; the folder, pipe and device do not.
        Assert.Equal(name == "large", RegularFile.Exists(path));
    }

    [Fact]
    public void A_regular_file_and_a_link_to_one_are_read_whole()
    {
        var file = _folder.File("text");
        File.WriteAllText(file, "hello");
        var link = _folder.File("link");
        File.CreateSymbolicLink(link, file);

        // The limit is inclusive: "hello" has five bytes and is read with a limit of 5.
        Assert.Equal("hello"u8.ToArray(), RegularFile.ReadAllBytes(file, 5));
        Assert.Equal("hello"u8.ToArray(), RegularFile.ReadAllBytes(link, 5));
        Assert.True(RegularFile.Exists(link));
        Assert.Equal(FileKind.CharacterDevice, RegularFile.KindOf(SpecialFiles.Zero));
    }

    [Fact]
    public void A_missing_file_is_not_found()
    {
        // Absence is kept apart from refusal: the read throws FileNotFoundException, not
        // FileRefusedException, and KindOf answers None without throwing.
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(_folder.File("none"), 10));
        Assert.Equal(FileKind.None, RegularFile.KindOf(_folder.File("none")));
    }

    [Fact]
    public void A_file_is_never_written_in_place_of_a_pipe_but_a_link_is_replaced_by_the_file()
    {
        var pipe = SpecialFiles.NamedPipe(_folder.File("pipe"));
        var link = _folder.File("link");
        File.CreateSymbolicLink(link, SpecialFiles.Zero);

        Assert.Throws<FileRefusedException>(() => AtomicFile.WriteAllBytes(pipe, "x"u8));
        // The link points at a device, but the write lands on the link's own name, which becomes a
        // regular file.
        AtomicFile.WriteAllBytes(link, "x"u8);

        Assert.Equal(FileKind.NamedPipe, RegularFile.KindOf(pipe));
        // Links are not followed here, so Regular proves that the link is gone and not merely that
        // it leads to a file.
        Assert.Equal(FileKind.Regular, RegularFile.KindOf(link, followLinks: false));
        Assert.Equal(FileKind.CharacterDevice, RegularFile.KindOf(SpecialFiles.Zero));
        // Neither the refused nor the successful write may leave a file whose name starts with a
        // dot.
        Assert.Empty(Directory.GetFiles(_folder.Path, ".*"));
    }

    [Theory]
    [InlineData(new byte[] { 0x61, 0x62 }, "ab", "")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xC3, 0xA9 }, "é", "")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x61, 0x00 }, "a", "")]
    [InlineData(new byte[] { 0xFE, 0xFF, 0x00, 0x61 }, "a", "")]
    [InlineData(new byte[] { 0x61, 0x0A, 0x62, 0xFF }, "", "not valid UTF-8: byte 3 (line 2) is 0xFF")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xC3 }, "", "not valid UTF-8: byte 3 (line 1) is 0xC3")]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "", "not valid UTF-8: byte 0 (line 1) is 0xED")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0xD8 }, "", "not valid UTF-16 at byte 2")]
    public void Text_is_decoded_strictly(byte[] bytes, string text, string problem)
    {
        var ok = Utf8Text.TryDecode(bytes, out var decoded, out var why);

        Assert.Equal(problem.Length == 0, ok);
        Assert.Equal(text, decoded);
        Assert.Equal(problem, why);
    }

    /// <summary>
    /// Creates the entry for a case and returns its path. "zero" creates nothing and returns the
    /// system's device, and a name without a case of its own becomes a file of 2,048 bytes, twice
    /// the limit the test passes.
    /// </summary>
    private string Make(string name)
    {
        var path = _folder.File(name.Replace(' ', '-'));
        switch (name)
        {
            case "zero":
                return SpecialFiles.Zero;
            case "pipe":
                return SpecialFiles.NamedPipe(path);
            case "folder":
                Directory.CreateDirectory(path);
                return path;
            case "link to zero":
                File.CreateSymbolicLink(path, SpecialFiles.Zero);
                return path;
            default:
                File.WriteAllBytes(path, Encoding.ASCII.GetBytes(new string('x', 2048)));
                return path;
        }
    }
}
