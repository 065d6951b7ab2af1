using BenchmarkDotNet.Running;

// "server-load" is a measurement of its own (a loopback load test of the stand-in server); everything else goes
// to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "server-load")
    return await Bench.ServerLoad.RunAsync(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Bench.ServerLoad).Assembly).Run(args);
return 0;
