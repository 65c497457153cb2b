using BenchmarkDotNet.Running;
using Bolvane.Bench.Bots;
using Bolvane.Bench.Cost;
using Bolvane.Bench.Fuzz;
using Bolvane.Bench.ListService;
using Bolvane.Bench.Load;
using Bolvane.Bench.Lossy;

// "load [seconds]": the measured load run; "cost [seconds] [servers]": traffic and server time against a bare relay; "bots [rounds] [map] [skill]": how well bots play;
// "fuzz [count]": damaged client messages at a real dedicated server; "lossy [seconds]": a match through a bad link;
// "list-service [seconds]": bolvane-list under load; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "load") return LoadRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "cost") return CostRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "bots") return BotsRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "fuzz") return FuzzBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "lossy") return LossyRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "list-service") return await ListServiceRun.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "list-service-serve") return await ListServiceServe.RunAsync();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
