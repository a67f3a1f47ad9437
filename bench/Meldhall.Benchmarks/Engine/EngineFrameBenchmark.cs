using System.Collections;
using BenchmarkDotNet.Attributes;
using Meldhall.Engine;

namespace Meldhall.Benchmarks.Engine;

/// <summary>
/// The headless cost of one frame of a busy table: 500 elements in a shallow tree with a few
/// components each (some updating every frame) and 200 routines waiting in a loop. What is left
/// for the renderer is the frame budget minus this.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost host = null!;

    [Params(500)]
    public int Elements { get; set; }

    [Params(200)]
    public int Routines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 7);
        var scene = host.Scenes.Active;
        var roots = new List<Element>();
        for (var r = 0; r < 10; r++) roots.Add(scene.CreateRoot("Row" + r));

        var waiters = new List<Waiter>();
        for (var i = 0; i < Elements; i++)
        {
            // Rows of cards, some with a face child, so the tree walk has some depth.
            var parent = i % 5 == 0 ? roots[i % roots.Count] : roots[i % roots.Count].Children.LastOrDefault() ?? roots[i % roots.Count];
            var e = new Element("Card" + i, parent);
            e.AddComponent<Inert>();
            if (i % 2 == 0) e.AddComponent<Mover>();
            if (i % 3 == 0) e.AddComponent<Counter>();
            waiters.Add(e.AddComponent<Waiter>());
        }

        for (var i = 0; i < Routines; i++)
        {
            var w = waiters[i * waiters.Count / Routines];
            w.StartRoutine(i % 2 == 0 ? w.WaitSecondsLoop(0.05f + 0.01f * (i % 7)) : w.YieldNullLoop());
        }

        host.RunFrames(2); // every Start has run; what is measured is the steady state
        if (host.RunningRoutines != Routines) throw new InvalidOperationException($"{host.RunningRoutines} routines running, expected {Routines}");
    }

    [Benchmark]
    public void OneFrame() => host.Step(1f / 60);

    private sealed class Inert : Component { }

    private sealed class Mover : Component
    {
        private float phase;
        protected override void Update()
        {
            phase += Time.DeltaTime;
            if (phase > 1) phase -= 1;
            Element.AnchoredPosition = new System.Numerics.Vector2(phase * 10, 0);
        }
    }

    private sealed class Counter : Component
    {
        public long Frames;
        protected override void Update() => Frames++;
        protected override void LateUpdate() => Frames++;
    }

    private sealed class Waiter : Component
    {
        public long Wakes;

        public IEnumerator WaitSecondsLoop(float seconds)
        {
            while (true)
            {
                yield return new WaitSeconds(seconds);
                Wakes++;
            }
        }

        public IEnumerator YieldNullLoop()
        {
            while (true)
            {
                yield return null;
                Wakes++;
            }
        }
    }
}
