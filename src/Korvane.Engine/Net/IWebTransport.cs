namespace Korvane.Engine;

/// <summary>
/// Carries out transfers. <see cref="Start"/> returns at once; the transport reports through the
/// <see cref="WebTransfer"/> from any thread, and the request sees the outcome on the main thread.
/// </summary>
public interface IWebTransport
{
    void Start(WebTransfer transfer);
}
