using BenchmarkDotNet.Running;
using Quorvel.Benchmarks;

// "retained" measures the memory the rows keep alive, which BenchmarkDotNet's allocation figure does not show.
if (args.Length > 0 && args[0] == "retained")
{
    RetainedMemory.Print(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000);
    return 0;
}

// "soak" plays the game for N minutes headless and prints the object count and heap each minute.
if (args.Length > 0 && args[0] == "soak")
{
    GameSoak.Print(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
    return 0;
}

// "load" is a load run of the reference server on loopback (see LoadRun); it prints percentiles, not a BenchmarkDotNet table.
if (args.Length > 0 && args[0] == "load")
{
    return await LoadRun.RunAsync(args[1..]);
}

// "load-server" is the server side of a load run, started by it in a process of its own.
if (args.Length > 0 && args[0] == "load-server")
{
    return await LoadRun.ServeAsync(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
