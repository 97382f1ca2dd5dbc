using Bench.Lua;
using BenchmarkDotNet.Running;

if (args is ["ratios"])
    BindingRatios.Run();
else
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
