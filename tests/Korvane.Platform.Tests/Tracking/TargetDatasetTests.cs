/*
 * Checks how a tracking dataset, an XML description beside a .dat archive, is written, read back,
 * refused and built from picture files. Small inputs are put into a temporary folder, then go
 * through TargetDataset.Load, which reads the description, and OpenData or TargetDatasetData.Open,
 * which reads the archive. Refusals must arrive as DatasetException, and several tests pin the
 * message text, so rewording a message breaks them. The last tests drive DatasetBuilder, which
 * takes target names from file names and print sizes from short texts.
 */
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.Platform.Tests.Tracking;

public sealed class TargetDatasetTests : IDisposable
{
    /// <summary>
    /// Spliced into descriptions whose picture is not what is being tested. The space before the
    /// closing quotes is needed: without it the attribute's own quote would run into the raw
    /// string's delimiter.
    /// </summary>
    private const string Picture = """picture="images/a.png" """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases can reuse names such as
    /// d.xml without meeting each other's files.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_written_dataset_reads_back_with_its_pictures_and_features()
    {
        var png = Fixture.Bytes("checker.png");
        var jpeg = Fixture.Bytes("red.jpg");
        byte[] features = [1, 2, 3, 4];
        // Only the first target gets features, so that the second covers the path where they are
        // absent and ReadFeatures answers null.
        var written = TargetDatasetWriter.Write(_temp.Path, "pages",
        [
            new DatasetTargetSource("page_1", 0.21f, 0.297f, png, features),
            new DatasetTargetSource("page 2/ü", 0.1f, 0.05f, jpeg),
        ]);

        var dataset = TargetDataset.Load(_temp.File("pages.xml"));
        Assert.Equal(written.Targets, dataset.Targets);
        // Target names survive unchanged while entry names are made plain: in "page 2/ü" the
        // space, the slash and the ü each become an underscore. The sources carry bytes and no
        // file name, so the .png and .jpg endings have to come from the content.
        Assert.Equal(
        [
            new DatasetTarget("page_1", 0.21f, 0.297f, "images/page_1.png", "features/page_1.bin"),
            new DatasetTarget("page 2/ü", 0.1f, 0.05f, "images/page_2__.jpg"),
        ],
            dataset.Targets);
        Assert.Equal(_temp.File("pages.dat"), dataset.DataPath);

        // Disposed when the method ends, which is before the class's Dispose removes the folder
        // holding the archive.
        using var data = dataset.OpenData();
        Assert.Equal(png, data.ReadPicture(dataset.Targets[0]));
        Assert.Equal(features, data.ReadFeatures(dataset.Targets[0]));
        Assert.Null(data.ReadFeatures(dataset.Targets[1]));
        Assert.Equal(Color.Red, data.LoadPicture(dataset.Targets[0]).GetPixel(0, 0));
        Assert.Equal((6, 4), (data.LoadPicture(dataset.Targets[1]).Width, data.LoadPicture(dataset.Targets[1]).Height));
    }

    /// <summary>
    /// Each row is a description and a piece of the message it must cause. The rows break one rule
    /// at a time, so a row that starts failing points at the rule that changed.
    /// </summary>
    public static TheoryData<string, string> BadDescriptions => new()
    {
        {
            """<?xml version="1.0"?><!DOCTYPE d [<!ENTITY x SYSTEM "file:///etc/passwd">]><TargetDataset version="1"><ImageTarget name="&x;" size="1 1" picture="a.png"/></TargetDataset>""",
            "d.xml: a DTD (<!DOCTYPE …>) is not allowed in a dataset description"
        },
        { """<TargetDataset version="2"/>""", "d.xml line 1: version 2 is newer than the newest this player reads (1)" },
        { """<TargetDataset/>""", "d.xml line 1: the version attribute should be a whole number from 1" },
        { """<Dataset version="1"/>""", "d.xml line 1: the root element should be <TargetDataset>" },
        { $"""<TargetDataset version="1"><ImageTarget name="a" {Picture}/></TargetDataset>""", "target 'a' needs size=\"WIDTH HEIGHT\" in metres" },
        { $"""<TargetDataset version="1"><ImageTarget name="a" size="0.2 -1" {Picture}/></TargetDataset>""", "target 'a' needs size=" },
        { """<TargetDataset version="1"><ImageTarget name="a" size="1 1" picture="../a.png"/></TargetDataset>""", "picture '../a.png' climbs out of the archive" },
        { """<TargetDataset version="1"><ImageTarget name="a" size="1 1" picture="/a.png"/></TargetDataset>""", "picture '/a.png' has an absolute name" },
        { $"""<TargetDataset version="1"><ImageTarget size="1 1" {Picture}/></TargetDataset>""", "an image target needs a name" },
        { $"""<TargetDataset version="1"><ImageTarget name="a" size="1 1" {Picture}/><ImageTarget name="a" size="1 1" {Picture}/></TargetDataset>""", "two targets are named 'a'" },
        { """<TargetDataset version="1"><ImageTarget""", "d.xml: not valid XML" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void Bad_descriptions_are_refused_with_a_clear_message(string xml, string expected)
    {
        File.WriteAllText(_temp.File("d.xml"), xml);
        var e = Assert.Throws<DatasetException>(() => TargetDataset.Load(_temp.File("d.xml")));
        // A part is enough here, which lets a row leave out the file and line prefix, as "target
        // 'a' needs size=" does.
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Found by the fuzzer: given bytes, the XML parser switched to the encoding of the declaration
    /// and threw its own error on bytes that fitted none. The description is read as strict UTF-8 text.
    /// </summary>
    [Theory]
    [InlineData("3c3f786d6c2076657273696f6e3d22312e30cbcbcbcbcbcbcbcbcb5f8e2076657273696f6e3d20312e30223f3e0a3c54", "d.xml: not valid UTF-8: byte 18 (line 1) is 0xCB")]
    [InlineData("3c546172676574446174617365742076657273696f6e3d2231223e3c496d616765546172676574206e616d653d22ff22", "d.xml: not valid UTF-8: byte 46 (line 1) is 0xFF")]
    public void Bytes_that_are_not_UTF_8_are_refused_as_such(string hex, string expected)
    {
        // Written as raw bytes because File.WriteAllText would encode its text as valid UTF-8. The
        // position in the message counts from zero: in the first input 18 bytes come before the
        // 0xCB.
        File.WriteAllBytes(_temp.File("d.xml"), Convert.FromHexString(hex));
        var e = Assert.Throws<DatasetException>(() => TargetDataset.Load(_temp.File("d.xml")));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void More_targets_than_allowed_are_refused()
    {
        // The two names differ so that the refusal of duplicate names cannot be what stops the
        // load.
        File.WriteAllText(_temp.File("d.xml"), $"""<TargetDataset version="1"><ImageTarget name="a" size="1 1" {Picture}/><ImageTarget name="b" size="1 1" {Picture}/></TargetDataset>""");
        var e = Assert.Throws<DatasetException>(() => TargetDataset.Load(_temp.File("d.xml"), new DatasetLimits { MaxTargets = 1 }));
        Assert.Contains("more than the 1 targets allowed", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_elements_and_attributes_are_passed_over()
    {
        File.WriteAllText(_temp.File("d.xml"), $"""<TargetDataset version="1" by="someone"><Note>x</Note><ImageTarget name="a" size="1 2" {Picture} extra="1"><More/></ImageTarget></TargetDataset>""");
        // No d.dat exists here, so this also shows that Load needs the description alone; the
        // archive matters only once OpenData is called.
        Assert.Equal([new DatasetTarget("a", 1, 2, "images/a.png")], TargetDataset.Load(_temp.File("d.xml")).Targets);
    }

    [Theory]
    [InlineData("../escape.png", "entry '../escape.png' climbs out of the archive with '..'")]
    [InlineData("images/other.png", "has no entry 'images/a.png' for target 'a'")]
    public void A_data_file_with_unsafe_or_missing_entries_is_refused(string entry, string expected)
    {
        // The description is valid in both cases, so the error can only come from the archive, as
        // the "d.dat: " prefix confirms.
        File.WriteAllText(_temp.File("d.xml"), $"""<TargetDataset version="1"><ImageTarget name="a" size="1 1" {Picture}/></TargetDataset>""");
        // With "../escape.png" the archive lacks images/a.png as well, yet the expected message is
        // about the climbing name: entry names are judged before missing pictures.
        TestFiles.Zip(_temp.File("d.dat"), (entry, Fixture.Bytes("checker.png")));

        var e = Assert.Throws<DatasetException>(() => TargetDataset.Load(_temp.File("d.xml")).OpenData());
        Assert.Equal("d.dat: " + expected, e.Message);
    }

    [Fact]
    public void A_data_entry_declaring_two_gigabytes_is_refused()
    {
        TestFiles.Zip(_temp.File("d.dat"), ("images/a.png", Fixture.Bytes("checker.png")));
        // Changes the declared size of an existing entry, so the archive must be written first.
        // 0x8000_0000 is 2,147,483,648, one more than an int can hold, and the refusal is due on
        // opening, before any picture is asked for.
        TestFiles.DeclareSize(_temp.File("d.dat"), "images/a.png", 0x8000_0000);
        var e = Assert.Throws<DatasetException>(() => TargetDatasetData.Open(_temp.File("d.dat")));
        Assert.Contains("declares 2,147,483,648 bytes", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Datasets_are_built_from_picture_files_named_after_the_targets()
    {
        var images = Path.Combine(_temp.Path, "images");
        Directory.CreateDirectory(images);
        File.Copy(Fixture.Path("checker.png"), Path.Combine(images, "card_1.png"));
        File.Copy(Fixture.Path("red.jpg"), Path.Combine(images, "card_2.jpg"));
        var output = Path.Combine(_temp.Path, "out");
        Directory.CreateDirectory(output);

        // One size serves both pictures. "0.3" gives only the width, and each height follows from
        // that picture's own shape.
        var dataset = DatasetBuilder.Build([Path.Combine(images, "card_1.png"), Path.Combine(images, "card_2.jpg")], ["0.3"], Path.Combine(output, "cards"));

        Assert.Equal(["card_1", "card_2"], dataset.Targets.Select(t => t.Name));
        Assert.Equal((0.3f, 0.3f), (dataset.Targets[0].Width, dataset.Targets[0].Height));
        // red.jpg is 6 by 4 pixels, so its height is 0.3 × 4 / 6 = 0.2; the tolerance absorbs
        // float rounding.
        Assert.Equal(0.2f, dataset.Targets[1].Height, 1e-6f);
        // The output folder is separate from the pictures, so this listing proves that exactly
        // these two files are left behind.
        Assert.Equal(["cards.dat", "cards.xml"], Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The picture is taken as 200 by 100 pixels. A lone width of 0.5 gives 0.5 × 100 / 200 = 0.25
    /// for the height, while a full pair is used as given, even when it does not fit the picture's
    /// shape. The separator may be x or X.
    /// </summary>
    [Theory]
    [InlineData("0.21x0.297", 0.21f, 0.297f)]
    [InlineData("0.5", 0.5f, 0.25f)]
    [InlineData("1X2", 1f, 2f)]
    public void Sizes_are_a_width_or_width_and_height(string text, float width, float height)
    {
        var (w, h) = DatasetBuilder.Size(text, 200, 100);
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// Empty text, zero, text that is no number, a third part and a negative width must each throw
    /// rather than yield an unusable size.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("a4")]
    [InlineData("1x2x3")]
    [InlineData("-1x2")]
    public void Other_sizes_are_refused(string text) =>
        Assert.Throws<DatasetException>(() => DatasetBuilder.Size(text, 200, 100));

    [Fact]
    public void Sizes_must_match_the_pictures()
    {
        var e = Assert.Throws<DatasetException>(() => DatasetBuilder.Build([Fixture.Path("checker.png"), Fixture.Path("red.jpg"), Fixture.Path("red.jpg")], ["1", "2"], _temp.File("x")));
        Assert.Equal("Give one size for all 3 pictures or one for each; got 2", e.Message);
        // One picture with one size passes the count check, so the refusal comes from reading the
        // sound file as a picture.
        Assert.Contains("not a readable PNG or JPEG", Assert.Throws<DatasetException>(() => DatasetBuilder.Build([Fixture.Path("tone.ogg")], ["1"], _temp.File("x"))).Message, StringComparison.Ordinal);
    }
}
