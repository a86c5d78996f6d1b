namespace Korvane.Tools.Samples;

/// <summary>The sample cannot be built from its sources; the message says which source and why.</summary>
internal sealed class SampleBuildException : Exception
{
    public SampleBuildException(string message)
        : base(message)
    {
    }

    public SampleBuildException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public SampleBuildException()
    {
    }
}
