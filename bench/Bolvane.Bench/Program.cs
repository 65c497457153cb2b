using BenchmarkDotNet.Running;
using Bolvane.Bench.Fuzz;
using Bolvane.Bench.ListService;
using Bolvane.Bench.Load;

// "load [seconds]": the measured load run; "list-service [seconds]": bolvane-list under load;
// "fuzz [count]": damaged client messages at a real dedicated server;
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "load") return LoadRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "fuzz") return FuzzBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "list-service") return await ListServiceRun.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "list-service-serve") return await ListServiceServe.RunAsync();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
