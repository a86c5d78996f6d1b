/*
 * Resolves fixture names against the test program's base folder, so the current directory does not
 * matter.
 */
namespace Korvane.Platform.Tests;

/// <summary>Files committed under Fixtures/.</summary>
internal static class Fixture
{
    public static string Path(string name) => System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(Path(name));
}
