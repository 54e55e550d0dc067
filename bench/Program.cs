using BenchmarkDotNet.Running;

// The draw benchmark needs a window, which BenchmarkDotNet's child processes and GL don't share well: timed by hand.
if (args.Length > 0 && args[0] == Bench.DrawBenchmarks.Command) return Bench.DrawBenchmarks.Run(args[1..]);
// Video decoding and playback: worker threads and a paced loop, timed by hand too.
if (args.Length > 0 && args[0] == Bench.VideoBenchmarks.Command) return Bench.VideoBenchmarks.Run(args[1..]);
// Loading the shell's screens: cold ones need fresh processes of their own, so timed by hand.
if (args.Length > 0 && args[0] == Bench.SceneLoadBenchmarks.Command) return Bench.SceneLoadBenchmarks.Run(args[1..]);
// The games played by hand: frame times and allocations while dragging.
if (args.Length > 0 && args[0] == Bench.PlayBenchmarks.Command) return Bench.PlayBenchmarks.Run(args[1..]);
if (args.Length > 0 && args[0] == Bench.WindowPlayBenchmarks.Command) return Bench.WindowPlayBenchmarks.Run(args[1..]);
// The coloring screen's stamps, undo snapshots and a stroke, on the CPU device and in the window.
if (args.Length > 0 && args[0] == Bench.ColoringBenchmarks.Command) return Bench.ColoringBenchmarks.Run(args[1..]);
// Where a frame allocates, step by step: a probe to read, not a benchmark.
if (args.Length > 0 && args[0] == Bench.AllocationProbe.Command) return Bench.AllocationProbe.Run(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Bench.FrameBenchmarks).Assembly).Run(args);
return 0;
