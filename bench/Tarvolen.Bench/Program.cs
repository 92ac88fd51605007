using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Tarvolen.Bench.FrameLoopBenchmark).Assembly).Run(args);
