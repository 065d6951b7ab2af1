using BenchmarkDotNet.Running;

// "server-load" is a measurement of its own (a loopback load test of the stand-in server); everything else goes
// to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "server-load")
    return await Bench.ServerLoad.RunAsync(args[1..]);
// Whole processes: the game's start-up against a bare window, and the bare window itself.
if (args.Length > 0 && args[0] == "startup-vs")
    return Bench.StartupRatio.Run(args[1..]);
if (args.Length > 0 && args[0] == "frame-figures")
    return Bench.FrameFigures.Run();
if (args.Length > 0 && args[0] == "frame-level")
    return Bench.FrameLevel.Run(args[1..]);
if (args.Length > 0 && args[0] == "memory")
    return Bench.MemoryFigures.Run(args[1..]);
if (args.Length > 0 && args[0] == Bench.StartupRatio.BareWindowMode)
    return Bench.StartupRatio.RunBareWindow(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Bench.ServerLoad).Assembly).Run(args);
return 0;
