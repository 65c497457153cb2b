using BenchmarkDotNet.Running;
using Bolvane.Bench.Load;

// "load [seconds]": the measured load run; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "load") return LoadRun.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
