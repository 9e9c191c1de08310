using BenchmarkDotNet.Running;

// "idle-hub [data folder]": the app left at rest on the hub's work space, steered by bench/idle/run.sh.
if (args.Length > 0 && args[0] == "idle-hub") return CrispyLink.Bench.IdleHub.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
