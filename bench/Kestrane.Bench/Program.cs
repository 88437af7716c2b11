using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Kestrane.Bench.FrameLoopBenchmarks).Assembly).Run(args);
