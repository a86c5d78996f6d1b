using Korvane.Engine;

namespace Korvane.Platform.Links;

/// <summary>
/// The platform's deep-link receiver, one per world: links that open the application (on the
/// command line, or handed over by a second player) are reported to its listeners on the main
/// thread. A link that arrives before anyone listens (the one the application was started with)
/// is kept and reported to the first listener, as a phone keeps the link that launched an app.
/// </summary>
public sealed class DeepLinkReceiver
{
    private readonly List<Action<LinkActivation>> _listeners = [];
    private readonly Queue<LinkActivation> _pending = new();

    public static DeepLinkReceiver For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new DeepLinkReceiver());
    }

    /// <summary>Links kept for the first listener.</summary>
    public int Pending => _pending.Count;

    /// <summary>Adds a listener of link activations; links kept so far are reported to it now.</summary>
    public void AddListener(Action<LinkActivation> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        while (_pending.TryDequeue(out var kept))
        {
            listener(kept);
        }
    }

    public void RemoveListener(Action<LinkActivation> listener) => _listeners.Remove(listener);

    /// <summary>The operating system opened the application with <paramref name="link"/> (main thread).</summary>
    public void Activate(string link)
    {
        var activation = LinkActivation.From(link);
        if (_listeners.Count == 0)
        {
            _pending.Enqueue(activation);
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            listener(activation);
        }
    }
}
