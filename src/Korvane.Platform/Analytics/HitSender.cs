using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Korvane.Engine;

namespace Korvane.Platform.Analytics;

/// <summary>
/// Sends hits of the measurement protocol (version 1) to a collector. Each hit is queued first
/// (<see cref="HitQueue"/>: on disk, with an offline queue file) and leaves the queue only once
/// the collector accepted it; a routine on the component it is started with posts the waiting
/// hits, one to "/collect" or up to 20 together to "/batch", and retries with a growing pause
/// while the collector cannot be reached. Each hit carries an id of its own ("&amp;z=") so that a
/// collector can tell a hit sent again after a crash from a new one; "&amp;qt=" says how long it
/// waited. One per world.
/// </summary>
public sealed class HitSender
{
    public const int MaxBatchHits = 20;
    public const int MaxBatchBytes = 16 * 1024;
    public const int MaxHitBytes = 8 * 1024;

    private HitOptionsState? _state;
    private Routine? _pump;
    private bool _failing;

    /// <summary>True once started; hits made before are not kept.</summary>
    public bool IsInitialized => _state is not null;

    /// <summary>When set, no hit is queued and none is sent (the user opted out).</summary>
    public bool Disabled { get; set; }

    /// <summary>Real seconds a first hit waits for others to go with it.</summary>
    public float DispatchPeriod { get; set; } = 1f;

    /// <summary>The longest pause between tries while the collector cannot be reached.</summary>
    public float MaxRetryPause { get; set; } = 60f;

    public float RequestTimeout { get; set; } = 30f;

    /// <summary>The hit being put together (between <see cref="BeginHit"/> and its send).</summary>
    public HitBuilder? Assembling { get; private set; }

    public HitQueue? Queue => _state?.Queue;

    /// <summary>Hits the collector accepted since the start.</summary>
    public long Accepted { get; private set; }

    public static HitSender Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(_ => new HitSender());
    }

    /// <summary>Starts (or restarts, keeping the queue of the same file) sending through routines of <paramref name="runner"/>.</summary>
    public void Initialize(Component runner, HitSenderOptions options)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(options);
        var endpoint = options.Endpoint.TrimEnd('/');
        if (options.UseHttps && endpoint.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            endpoint = "https://" + endpoint["http://".Length..];
        }

        var queue = _state is { } old && string.Equals(old.Queue.Path, string.IsNullOrEmpty(options.QueuePath) ? null : Path.GetFullPath(options.QueuePath), StringComparison.Ordinal)
            ? old.Queue
            : new HitQueue(options.QueuePath);
        _state = new HitOptionsState(options, endpoint, queue);
        if (_pump is { IsDone: false } && _pump.Owner is { IsDestroyed: false } owner)
        {
            owner.StopRoutine(_pump);
        }

        _pump = runner.StartRoutine(Pump(runner.World));
    }

    /// <summary>Starts a hit of the given type ("event", "screenview", "exception"); it is the one being assembled until sent.</summary>
    public HitBuilder BeginHit(string hitType)
    {
        ArgumentException.ThrowIfNullOrEmpty(hitType);
        Assembling = new HitBuilder(this, hitType);
        return Assembling;
    }

    /// <summary>Drops the hit being assembled, if any.</summary>
    public void DiscardAssembling() => Assembling = null;

    internal bool Send(HitBuilder hit)
    {
        if (ReferenceEquals(Assembling, hit))
        {
            Assembling = null;
        }

        if (Disabled || _state is not { } state)
        {
            return false;
        }

        var payload = hit.Payload(state.Common, RandomNumberGenerator.GetHexString(16, lowercase: true));
        if (Encoding.UTF8.GetByteCount(payload) > MaxHitBytes)
        {
            Log.Warning($"[HitSender] a {hit.HitType} hit of more than {MaxHitBytes} bytes is dropped");
            return false;
        }

        return state.Queue.Add(payload, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    private IEnumerator Pump(World world)
    {
        var pause = 1f;
        while (true)
        {
            var state = _state!;
            if (Disabled || state.Queue.Count == 0)
            {
                yield return null;
                continue;
            }

            if (state.Queue.Count < MaxBatchHits && DispatchPeriod > 0f)
            {
                yield return new WaitForSecondsRealtime(DispatchPeriod);
            }

            var batch = state.Queue.Peek(MaxBatchHits, MaxBatchBytes);
            if (batch.Count == 0 || Disabled)
            {
                continue;
            }

            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var body = string.Join('\n', batch.Select(h => h.Payload + "&qt=" + Math.Max(0, now - h.CreatedAt).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            using var request = WebRequest.Post(state.Endpoint + (batch.Count == 1 ? "/collect" : "/batch"), Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");
            request.Transport = state.Options.Transport;
            request.Timeout = RequestTimeout;
            request.Send(world.MainThread);
            yield return request;

            if (request.Succeeded)
            {
                state.Queue.Acknowledge(batch[^1].Sequence);
                Accepted += batch.Count;
                Log.Debug(state.Queue.Count == 0 ? $"[HitSender] {Accepted} hits accepted in all; none wait" : $"[HitSender] {Accepted} hits accepted in all; {state.Queue.Count} wait");
                if (_failing)
                {
                    Log.Info($"[HitSender] the collector answers again; {state.Queue.Count} hits wait");
                    _failing = false;
                }

                pause = 1f;
            }
            else if (request.Result == WebRequestResult.ProtocolError && request.StatusCode is >= 400 and < 500 and not 408 and not 429)
            {
                // The collector will never take these: keeping them would hold back every later hit.
                Log.Warning($"[HitSender] the collector refused {batch.Count} hits ({request.StatusCode}); they are dropped");
                state.Queue.Acknowledge(batch[^1].Sequence);
            }
            else
            {
                if (!_failing)
                {
                    Log.Warning($"[HitSender] the collector cannot be reached ({request.Error}); {state.Queue.Count} hits wait and are sent when it can");
                    _failing = true;
                }

                yield return new WaitForSecondsRealtime(pause);
                pause = Math.Min(pause * 2f, MaxRetryPause);
            }
        }
    }

    private sealed class HitOptionsState(HitSenderOptions options, string endpoint, HitQueue queue)
    {
        public HitSenderOptions Options { get; } = options;

        public string Endpoint { get; } = endpoint;

        public HitQueue Queue { get; } = queue;

        public KeyValuePair<string, string>[] Common { get; } =
        [
            new("v", "1"),
            new("tid", options.TrackingId),
            new("cid", options.ClientId),
            new("an", options.ApplicationName),
            new("av", options.ApplicationVersion),
        ];
    }
}
