/*
 * Measures World.Tick on two separate worlds, one full of objects with components and one with a
 * single host running many frame routines. Setup fills both and ticks each once, so the first
 * frame falls outside the measurement. Each benchmark makes its own world current before ticking
 * it, because both live side by side in one process.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Benchmarks.Engine;

/// <summary>The cost of one frame of the engine model without drawing.</summary>
[MemoryDiagnoser]
public class WorldTickBenchmarks
{
    private World _objectsWorld = null!;
    private World _routinesWorld = null!;

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _objectsWorld = new World();
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject($"object {i}", _objectsWorld);
            // Two of the three components override Update and one overrides LateUpdate, so 10,000
            // objects give 20,000 Update calls and 10,000 LateUpdate calls a frame.
            o.AddComponent<Spinner>();
            o.AddComponent<Counter>();
            o.AddComponent<Follower>();
        }

        _objectsWorld.Tick(1f / 60f);

        _routinesWorld = new World();
        var host = new SceneObject("host", _routinesWorld).AddComponent<Counter>();
        for (var i = 0; i < Objects; i++)
        {
            // Every call to Forever creates its own iterator, so the host holds as many
            // independent routines as there are objects.
            host.StartRoutine(Forever());
        }

        _routinesWorld.Tick(1f / 60f);
    }

    /// <summary>10,000 objects with 3 components each (30,000 Update/LateUpdate calls).</summary>
    [Benchmark]
    public void TickObjects()
    {
        World.Current = _objectsWorld;
        _objectsWorld.Tick(1f / 60f);
    }

    /// <summary>10,000 frame routines each resuming once.</summary>
    [Benchmark]
    public void TickRoutines()
    {
        World.Current = _routinesWorld;
        _routinesWorld.Tick(1f / 60f);
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            // The loop has no end, so the number of live routines stays constant from one measured
            // frame to the next.
            yield return null;
        }
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.Delta);
    }

    private sealed class Counter : Component
    {
        public int Frames { get; private set; }

        protected override void Update() => Frames++;
    }

    private sealed class Follower : Component
    {
        public Vector3 Seen { get; private set; }

        /// <summary>
        /// Storing the position gives the read a visible result.
        /// </summary>
        protected override void LateUpdate() => Seen = Transform.Position;
    }
}
