/*
 * Runs HitSender in a World against CollectingTransport, which records requests and answers with
 * the status a test sets. Start sets up the sender with a queue file in the test's own folder. A
 * test then builds hits with BeginHit and Send, and ticks the world until the queue or the
 * recorded requests show the awaited state.
 */
using Korvane.Engine;
using Korvane.Platform.Analytics;

namespace Korvane.Platform.Tests.Analytics;

public sealed class HitSenderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CollectingTransport _transport = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void HitsMadeOfflineAreSentInBatchesOnceTheCollectorAnswers()
    {
        var (world, sender) = Start();
        // Status 0 plays a collector that does not answer, so the hits have to stay in the queue
        // and its file.
        _transport.Status = 0;
        for (var i = 0; i < 25; i++)
        {
            sender.BeginHit("event").SetEventCategory("c" + i).Send();
        }

        world.TickUntil(() => sender.Queue!.Count == 25 && _transport.Requests.Count == 0, "the hits to wait");
        Assert.Equal(25, File.ReadAllLines(_folder.File("queue.txt")).Length);

        _transport.Status = 200;
        world.TickUntil(() => sender.Queue!.Count == 0, "the queue to empty");
        // 25 hits take two batch requests, while a hit sent alone goes to /collect, as the next
        // test shows.
        Assert.Equal(["/batch", "/batch"], _transport.Requests.Select(r => new Uri(r.Url).AbsolutePath));
        Assert.Equal(Enumerable.Range(0, 25).Select(i => "c" + i), _transport.Hits.Select(h => CollectingTransport.Field(h, "ec")));
        // Each hit needs a z of its own, and hits keep their order across the two batches.
        Assert.Equal(25, _transport.Hits.Select(h => CollectingTransport.Field(h, "z")).Distinct().Count());
        Assert.All(_transport.Requests.SelectMany(r => r.Body.Split('\n')), h => Assert.NotNull(CollectingTransport.Field(h, "qt")));
    }

    [Fact]
    public void AHitCarriesTheCommonFieldsFirst()
    {
        var (world, sender) = Start();
        sender.BeginHit("event").SetEventCategory("media").SetEventAction("image_saved").SetEventLabel("generic & more").Send();
        world.TickUntil(() => sender.Queue!.Count == 0, "the hit");
        var hit = Assert.Single(_transport.Hits);
        // The options' fields come first, then the hit's own in the order they were set. The label
        // is percent-encoded, so its & cannot start a new field. The comparison stops at z, whose
        // value is not fixed.
        Assert.StartsWith("v=1&tid=UA-1&cid=abc&an=Korvane&av=1.0&t=event&ec=media&ea=image_saved&el=generic%20%26%20more&z=", hit, StringComparison.Ordinal);
        Assert.EndsWith("/collect", _transport.Requests.Single().Url, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(400, true)]
    [InlineData(413, true)]
    [InlineData(429, false)]
    [InlineData(503, false)]
    public void RefusedHitsAreDroppedAndFailuresTriedAgain(int status, bool dropped)
    {
        var (world, sender) = Start();
        _transport.Status = status;
        sender.BeginHit("event").SetEventCategory("x").Send();
        // One request alone would not tell a kept hit from one whose answer is still to be
        // handled. So the wait ends when the queue is empty (dropped) or a second request shows
        // the retry.
        world.TickUntil(() => _transport.Requests.Count >= 1 && (sender.Queue!.Count == 0 || _transport.Requests.Count >= 2), "a try");
        Assert.Equal(dropped ? 0 : 1, sender.Queue!.Count);
    }

    [Fact]
    public void ADisabledSenderQueuesNothingAndADiscardedHitIsNotSent()
    {
        var (world, sender) = Start();
        // This hit is begun but not sent, so it is still being assembled when it is discarded.
        sender.BeginHit("event").SetEventCategory("half");
        sender.DiscardAssembling();
        Assert.Null(sender.Assembling);
        sender.Disabled = true;
        Assert.False(sender.BeginHit("event").SetEventCategory("no").Send());
        world.Tick(0.1f);
        Assert.Equal(0, sender.Queue!.Count);
    }

    private (World World, HitSender Sender) Start()
    {
        var world = new World();
        var sender = HitSender.Of(world);
        var component = new SceneObject("Analytics", world).AddComponent<Runner>();
        // Short pauses let a retry come up within a few ticks.
        sender.DispatchPeriod = 0.05f;
        sender.MaxRetryPause = 0.2f;
        sender.Initialize(component, new HitSenderOptions
        {
            Endpoint = "http://127.0.0.1:9/",
            TrackingId = "UA-1",
            ClientId = "abc",
            ApplicationName = "Korvane",
            ApplicationVersion = "1.0",
            QueuePath = _folder.File("queue.txt"),
            Transport = _transport,
        });
        return (world, sender);
    }

    /// <summary>
    /// Initialize takes a component, and an empty one is enough here.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
