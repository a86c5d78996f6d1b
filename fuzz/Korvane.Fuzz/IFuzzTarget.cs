namespace Korvane.Fuzz;

/// <summary>
/// One reader of outside input under the fuzzer. <see cref="Run"/> gives the reader the input as
/// the system would and lets through only what the reader may not do: any exception other than
/// its documented refusal is a fault, and the fuzzer saves the input that caused it.
/// </summary>
internal interface IFuzzTarget
{
    /// <summary>The name on the command line and of the corpus folder.</summary>
    string Name { get; }

    void Run(byte[] input);
}
