/*
 * Runs the mark commands in process and checks that layout, encode and decode agree with each
 * other. A test writes layout.json from a helper string, encodes values into page.png to make
 * marked.png, then decodes that picture with the same layout. The steps meet only through files in
 * a temporary folder, so their order matters. The constructor makes the folder and page for each
 * test case, and Dispose removes them. Refusals are checked by exit code and error text.
 */
using Korvane.Identification;
using Korvane.Testing;

namespace Korvane.Tools.Tests;

public sealed class MarkCommandTests : IDisposable
{
    private readonly string _folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "korvane-marks-" + Guid.NewGuid().ToString("N"));

    public MarkCommandTests()
    {
        Directory.CreateDirectory(_folder);
        // Four bytes per pixel: every fourth byte is opaque alpha, and the other three share one
        // light grey from 230 to 238 that cycles with the pixel index, so the page is not
        // perfectly flat.
        var paper = new byte[400 * 240 * 4];
        for (var i = 0; i < paper.Length; i++)
        {
            paper[i] = i % 4 == 3 ? (byte)255 : (byte)(230 + (i / 4 % 9));
        }

        File.WriteAllBytes(Path("page.png"), PngWriter.Encode(400, 240, paper));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Without blocks, a sequence spends 8 cells on its checksum and the rest on bits. The line of
    /// 20 cells leaves 12, so 4095 (2^12 - 1) is the largest int it holds; the 9x2 grid leaves 10
    /// bools, 8x4 leaves 24 bits for three characters, and 8x3 leaves 16 bits for two bytes.
    /// </summary>
    [Theory]
    [InlineData("int", false, "line:30,30:370,30:20", "4095", "4095")]
    [InlineData("int", false, "line:30,30:370,30:20", "1", "1")]
    [InlineData("bools", false, "grid:30,30:9x2:40,40:18", "1100110011", "1100110011")]
    [InlineData("string", false, "grid:30,30:8x4:40,40:32", "Hi!", "Hi!")]
    [InlineData("bytes", false, "grid:30,30:8x3:40,40:24", "c0de", "c0de")]
    [InlineData("int", true, "line:40,60:360,60:6", "99999", "99999")]
    [InlineData("string", true, "circle:200,120:80:8", "mark 7", "mark 7")]
    [InlineData("bytes", true, "line:40,60:360,60:6", "0a0b0c", "0a0b0c")]
    [InlineData("bools", true, "line:40,60:360,60:6", "10101", "10101")]
    public void A_layout_from_helpers_carries_a_value_that_decodes_back(string type, bool blocks, string helper, string value, string read)
    {
        string[] layoutArgs = ["mark", "layout", "--helper", helper, "--type", type, "--block-size", blocks ? "12" : "16", "-o", Path("layout.json"), "--picture", Path("page.png")];
        var (code, output, error) = Run(blocks ? [.. layoutArgs, "--blocks"] : layoutArgs);
        Assert.True(code == 0, error);
        Assert.StartsWith($"{Path("layout.json")}: sequence 0:", output, StringComparison.Ordinal);

        (code, _, error) = Run("mark", "encode", Path("page.png"), "--layout", Path("layout.json"), "--value", value, "--type", type, "-o", Path("marked.png"));
        Assert.True(code == 0, error);
        (code, output, error) = Run("mark", "decode", Path("marked.png"), "--layout", Path("layout.json"));
        Assert.True(code == 0, error);
        Assert.Equal(read, output.TrimEnd());

        // The unmarked page carries nothing.
        (code, _, error) = Run("mark", "decode", Path("page.png"), "--layout", Path("layout.json"));
        Assert.Equal(1, code);
        Assert.Contains("sequence 0 does not read", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_sequences_take_a_value_each_and_each_must_fit()
    {
        Assert.Equal(0, Run("mark", "layout", "--helper", "line:30,30:370,30:20", "-o", Path("layout.json")).Code);
        // Reads and writes the same layout.json: --append supplies the first sequence and -o
        // replaces the file with both, which the count of 2 below confirms.
        var (code, _, error) = Run("mark", "layout", "--helper", "line:40,120:360,120:5", "--blocks", "--type", "string", "--append", Path("layout.json"), "-o", Path("layout.json"));
        Assert.True(code == 0, error);
        var layout = ZelDecodeSettings.LoadFromJSON(Path("layout.json"), out _)!;
        Assert.Equal(2, layout.Sequences.Count);

        (code, _, error) = Run("mark", "encode", Path("page.png"), "--layout", Path("layout.json"), "--value", "12", "--value", "four", "-o", Path("marked.png"));
        Assert.True(code == 0, error);
        Assert.Equal(["12", "four"], Run("mark", "decode", Path("marked.png"), "--layout", Path("layout.json")).Output.TrimEnd().Split(Environment.NewLine));

        (code, _, error) = Run("mark", "encode", Path("page.png"), "--layout", Path("layout.json"), "--value", "12", "--value", "fives", "-o", Path("marked.png"));
        // The first value fits, yet the command fails as a whole with 2. Sequences are numbered
        // from 0, so the second is sequence 1; its 5 blocks hold at most 4 characters, which
        // "four" meets and "fives" exceeds by one.
        Assert.Equal(2, code);
        Assert.Equal("--value (sequence 1): 'fives' does not fit: this byte-block sequence of 5 blocks holds 1 to 4 characters (codes 1 to 255 but 3)", error.TrimEnd());
        Assert.Contains("give one value for each, got 1", Run("mark", "encode", Path("page.png"), "--layout", Path("layout.json"), "--value", "1", "-o", Path("x.png")).Error, StringComparison.Ordinal);
        // The text "2" would fit sequence 1 by length, so it is the --type int that clashes with
        // its string type.
        Assert.Contains("sequence 1 of", Run("mark", "encode", Path("page.png"), "--layout", Path("layout.json"), "--value", "1", "--value", "2", "--type", "int", "-o", Path("x.png")).Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// In order: a line without its cell count, a count of zero, a malformed grid size, and a
    /// well-formed line whose 5 cells cannot even hold the 8 checksum cells.
    /// </summary>
    [Theory]
    [InlineData("line:30,30:370,30", "--helper line:30,30:370,30: should be line:")]
    [InlineData("line:30,30:370,30:0", "between 1 and 4096 cells")]
    [InlineData("grid:30,30:3by2:40,40", "the grid's size is COLSxROWS")]
    [InlineData("line:1,1:9,1:5", "the layout would not read: $.sequences[0].targetPositions: a bit sequence needs its 8 checksum cells")]
    public void Helpers_that_make_no_layout_are_refused(string helper, string said)
    {
        var (code, _, error) = Run("mark", "layout", "--helper", helper, "-o", Path("layout.json"));
        Assert.Equal(2, code);
        Assert.Contains(said, error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path("layout.json")));
    }

    [Fact]
    public void Cells_outside_the_picture_and_layouts_that_do_not_read_are_named()
    {
        // The line ends at x = 395 on a picture 400 wide, so a 20-wide cell there crosses the
        // edge. This exits with 1, unlike the malformed helpers, which exit with 2.
        Assert.Equal(1, Run("mark", "layout", "--helper", "line:30,30:395,30:20", "--block-size", "20", "--picture", Path("page.png"), "-o", Path("layout.json")).Code);
        File.WriteAllText(Path("bad.json"), "{\"sequences\": [{\"dataType\": \"int\"}]}");
        var (code, _, error) = Run("mark", "decode", Path("page.png"), "--layout", Path("bad.json"));
        Assert.Equal(2, code);
        Assert.Equal($"{Path("bad.json")}: $.sequences[0].dataType: should be a whole number", error.TrimEnd());
    }

    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the framework's type is written out in
    /// full here and in the folder field.
    /// </summary>
    private string Path(string name) => System.IO.Path.Combine(_folder, name);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = KorvaneCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
