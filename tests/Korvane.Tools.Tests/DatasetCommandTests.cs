using Korvane.Platform.Tracking;
using Korvane.Tools;

namespace Korvane.Tools.Tests;

public sealed class DatasetCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvane-tools-" + Guid.NewGuid().ToString("N"));

    public DatasetCommandTests()
    {
        Directory.CreateDirectory(_folder);
        File.Copy(Fixture("checker.png"), Path.Combine(_folder, "page_1.png"));
        File.Copy(Fixture("red.jpg"), Path.Combine(_folder, "page_2.jpg"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Pictures_and_sizes_become_a_dataset_named_by_output()
    {
        var name = Path.Combine(_folder, "out", "pages");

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
        Assert.Equal(File.ReadAllBytes(Picture("page_2.jpg")), data.ReadPicture(TargetDataset.Load(name + ".xml").Targets[1]));
    }

    [Theory]
    [InlineData("--sizes 0.2 0.3 0.4", "--sizes: give one size for all 2 pictures or one for each; got 3")]
    [InlineData("--sizes A4", "--sizes: 'A4' is not a printed size")]
    [InlineData("", "--sizes")]
    public void Bad_sizes_exit_with_two(string sizes, string expected)
    {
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

        File.WriteAllText(Picture("page_3.png"), "not a picture");
        var (code, _, stderr) = Run("dataset", "build", Picture("page_3.png"), "--sizes", "0.2", "-o", Path.Combine(_folder, "x"));
        Assert.Equal(1, code);
        Assert.Contains("page_3.png: not a readable PNG or JPEG picture", stderr, StringComparison.Ordinal);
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
