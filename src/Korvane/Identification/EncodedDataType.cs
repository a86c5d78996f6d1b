namespace Korvane.Identification;

/// <summary>How the payload of a colour-mark sequence is read.</summary>
public enum EncodedDataType
{
    Int = 0,
    Bools = 1,
    String = 2,
    Bytes = 3,
}
