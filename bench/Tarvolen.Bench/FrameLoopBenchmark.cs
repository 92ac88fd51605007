using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarvolen.Engine;

namespace Tarvolen.Bench;

/// <summary>One headless frame with N scene objects, each turning a little in its Update.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private HeadlessHost host = null!;

    [Params(8, 64, 512)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(1f / 60f);
        for (var i = 0; i < Objects; i++)
        {
            var obj = new GameObject($"spinner {i}");
            obj.Transform.Position = new Vector3(i % 8, i / 8 % 8, i / 64);
            obj.AddComponent<Spinner>();
        }

        // Past the first frame, so every component has started and the loop is in its steady state.
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrame();

    public sealed class Spinner : Behaviour
    {
        private float angle;

        protected override void Update()
        {
            angle += 90f * Time.DeltaTime;
            Transform.LocalRotation = Rotations.Euler(0, angle, 0);
        }
    }
}
