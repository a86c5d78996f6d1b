namespace Korvane.Engine;

/// <summary>A body that passed the transfer's limit; the transports report it as <see cref="WebRequestResult.TooLarge"/>.</summary>
internal sealed class BodyTooLargeException(long announced, long limit)
    : IOException(announced >= 0
        ? $"The body of {announced} bytes is longer than the {limit} bytes allowed"
        : $"The body is longer than the {limit} bytes allowed: cut off there")
{
}
