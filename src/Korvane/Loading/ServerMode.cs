namespace Korvane.Loading;

/// <summary>Which of the server's content folders the application reads ("dev", "test", "pub").</summary>
public enum ServerMode
{
    Development = 0,
    Test = 1,
    Public = 2,
}
