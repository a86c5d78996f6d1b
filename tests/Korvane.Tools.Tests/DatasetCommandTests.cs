/*
 * Builds tracking datasets from pictures through the dataset build command and checks the result,
 * the messages and the exit codes. Every case starts with two good pictures copied into a folder
 * of its own, and runs the command in process through Run. Refused input must leave no x.xml
 * behind. Exit code 2 marks arguments that cannot be used, and 1 a picture or output that fails
 * once work on it has begun.
 */
using Korvane.Platform.Tracking;
using Korvane.Testing;
using Korvane.Tools;

namespace Korvane.Tools.Tests;

public sealed class DatasetCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvane-tools-" + Guid.NewGuid().ToString("N"));

    public DatasetCommandTests()
    {
        Directory.CreateDirectory(_folder);
        // The copies are renamed because target names come from the file names: page_1.png becomes
        // the target page_1.
        File.Copy(Fixture("checker.png"), Path.Combine(_folder, "page_1.png"));
        File.Copy(Fixture("red.jpg"), Path.Combine(_folder, "page_2.jpg"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Pictures_and_sizes_become_a_dataset_named_by_output()
    {
        var name = Path.Combine(_folder, "out", "pages");

        // The first size gives width and height. The second gives a width alone, and the height
        // follows from the picture's proportions: 0.3 wide becomes 0.3 x 0.2. The out folder does
        // not exist beforehand.
        var (code, stdout, stderr) = Run("dataset", "build", Picture("page_1.png"), Picture("page_2.jpg"), "--sizes", "0.21x0.297,0.3", "-o", name);

        Assert.Equal(0, code);
        Assert.Empty(stderr);
        Assert.Equal(
        [
            $"{name}.xml, pages.dat: 2 target(s)",
            "  page_1: 0.21 x 0.297 m",
            "  page_2: 0.3 x 0.2 m",
        ],
            stdout.TrimEnd().Split(Environment.NewLine));
        using var data = TargetDataset.Load(name + ".xml").OpenData();
        // Targets keep the order of the arguments, so index 1 is page_2. Equal bytes show that the
        // picture is stored as given and not encoded again.
        Assert.Equal(File.ReadAllBytes(Picture("page_2.jpg")), data.ReadPicture(TargetDataset.Load(name + ".xml").Targets[1]));
    }

    [Theory]
    [InlineData("--sizes 0.2 0.3 0.4", "--sizes: give one size for all 2 pictures or one for each; got 3")]
    [InlineData("--sizes A4", "--sizes: 'A4' is not a printed size")]
    [InlineData("", "--sizes")]
    public void Bad_sizes_exit_with_two(string sizes, string expected)
    {
        // Removing empty entries makes the empty row add no argument at all, which tests a command
        // without the sizes option.
        string[] args = ["dataset", "build", Picture("page_1.png"), Picture("page_2.jpg"), .. sizes.Split(' ', StringSplitOptions.RemoveEmptyEntries), "-o", Path.Combine(_folder, "x")];
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_folder, "x.xml")));
    }

    [Fact]
    public void A_missing_picture_exits_with_two_and_an_unreadable_one_with_one()
    {
        Assert.Equal(2, Run("dataset", "build", Picture("nope.png"), "--sizes", "0.2", "-o", Path.Combine(_folder, "x")).Code);

        // The file exists but its content is no picture, hence code 1 where the missing file above
        // gives 2.
        File.WriteAllText(Picture("page_3.png"), "not a picture");
        var (code, _, stderr) = Run("dataset", "build", Picture("page_3.png"), "--sizes", "0.2", "-o", Path.Combine(_folder, "x"));
        Assert.Equal(1, code);
        Assert.Contains("page_3.png: not a readable PNG or JPEG picture", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value picks the case and, for three rows, is also the picture's file name. Inputs
    /// that are not regular files give 2; contents that cannot be used, or an output that cannot be
    /// written, give 1.
    /// </summary>
    public static TheoryData<string, int, string> UnusablePictures => new()
    {
        { "zero", 2, "/dev/zero: is a character device, not a picture file" },
        { "pipe.png", 2, "pipe.png: is a named pipe, not a picture file" },
        { "huge.png", 1, "huge.png: Picture 'huge.png' is 100000x100000 pixels, more than the 67,108,864 pixels allowed" },
        { "cut.png", 1, "cut.png: Picture 'cut.png' cannot be decoded" },
        { "output is a pipe", 1, "x.dat is a named pipe, not a file that can be written" },
    };

    /// <summary>A picture is taken only as the tracker will read it, and only from a regular file; nothing is waited on and nothing written.</summary>
    [Theory]
    [MemberData(nameof(UnusablePictures))]
    public void Pictures_that_the_tracker_could_not_read_are_refused_and_nothing_is_written(string what, int exitCode, string expected)
    {
        var checker = File.ReadAllBytes(Fixture("checker.png"));
        var picture = Picture(what);
        switch (what)
        {
            case "zero":
                picture = "/dev/zero";
                break;
            case "pipe.png":
                SpecialFiles.NamedPipe(picture);
                break;
            // PNG stores width and height as big-endian 32-bit numbers at offsets 16 and 20. At
            // 100,000 each they claim 10,000,000,000 pixels, far above the limit of 67,108,864,
            // while the file itself stays small.
            case "huge.png":
                // Only the header's size is changed: the pixels would take 40 GB.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(checker.AsSpan(16), 100_000);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(checker.AsSpan(20), 100_000);
                File.WriteAllBytes(picture, checker);
                break;
            // The signature and header chunk take 33 bytes, so 40 bytes keep a readable size but
            // no usable pixels, and the failure comes from decoding.
            case "cut.png":
                File.WriteAllBytes(picture, checker[..40]);
                break;
            // The picture is good here; the pipe takes the place of the data file that the output
            // name x leads to.
            default:
                picture = Picture("page_1.png");
                SpecialFiles.NamedPipe(Path.Combine(_folder, "x.dat"));
                break;
        }

        // /dev/zero has no end and a pipe without a partner can block, so the run is bounded
        // instead of being allowed to hang the suite.
        var (code, _, stderr) = SpecialFiles.WithinAMinute(() => Run("dataset", "build", picture, "--sizes", "0.2", "-o", Path.Combine(_folder, "x")));

        Assert.Equal(exitCode, code);
        Assert.Contains(expected, stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_folder, "x.xml")));
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    private string Picture(string name) => Path.Combine(_folder, name);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = KorvaneCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
