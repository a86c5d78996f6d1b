using System.Collections;

namespace Korvane.Loading;

/// <summary>One asynchronous fetch, run by the <see cref="RequestController"/>'s loader.</summary>
public interface IRequest
{
    int ReferencesCount { get; }

    bool IsDone { get; }

    bool IsErrored { get; }

    bool IsRequesting { get; }

    bool IsBlocking { get; }

    string? Error { get; }

    float Progress { get; }

    float Size { get; }

    void EnqueueSend();

    IEnumerator SendRequest();
}
