using BenchmarkDotNet.Running;

// "speedtest" validates the Speed test's procedure and the Core figure on simulated observers.
if (args.Length > 0 && args[0] == "speedtest")
{
    return Tarvolen.Bench.SpeedTestBench.Run(args[1..]);
}

// "scene" plays the real training scene headless and prints per-phase frame figures; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "scene")
{
    return Tarvolen.Bench.SceneFrameBench.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Tarvolen.Bench.FrameLoopBenchmark).Assembly).Run(args);
return 0;
