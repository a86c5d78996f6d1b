using Korvane.Platform.Links;

namespace Korvane.Platform.Tests.Links;

public sealed class LinkActivationTests
{
    public static TheoryData<string, string, string, bool> Links => new()
    {
        { "korvane://enable?augmentation=a1&id=5", "augmentation=a1&id=5", "5", true },
        { "https://links.example.org/app/enable?id=a%20b#top", "id=a%20b", "a b", true },
        { "korvane://enable", string.Empty, string.Empty, true },

        // Of a repeated key the first counts; broken percent-encoding stays as written.
        { "korvane://enable?id=1&id=2", "id=1&id=2", "1", true },
        { "korvane://enable?id=%zz", "id=%zz", "%zz", true },

        // Not an address at all: still read, never thrown on.
        { "not a link ?id=7", "id=7", "7", false },
        { string.Empty, string.Empty, string.Empty, false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void ALinkIsReadIntoItsQueryWithoutThrowing(string link, string raw, string id, bool isAddress)
    {
        var activation = LinkActivation.From(link);

        Assert.Equal((link, raw, id, isAddress), (activation.Link, activation.RawQueryString, activation.QueryValue("id"), activation.Uri is not null));
    }
}
