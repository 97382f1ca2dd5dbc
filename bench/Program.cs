using Bench.Lua;
using Bench.Startup;
using BenchmarkDotNet.Running;

if (args is ["ratios"])
{
    BindingRatios.Run();
    return 0;
}

if (args is ["download-ratios"])
{
    Bench.Update.DownloadRatios.Run();
    return 0;
}

if (args is ["pool-breakdown"])
{
    Bench.Update.PoolBreakdown.Run();
    return 0;
}

if (args is ["pool-ratios"])
{
    Bench.Update.PoolRatios.Run();
    return 0;
}

if (args is [Bench.Audio.AacCodecRatios.Command])
{
    Bench.Audio.AacCodecRatios.Run();
    return 0;
}

if (args is [Bench.Update.JournalRatios.Command])
{
    Bench.Update.JournalRatios.Run();
    return 0;
}

if (args is ["range-ratios"])
{
    Bench.Update.RangeRatios.Run();
    return 0;
}

if (args is [Bench.Resources.ResourceLoadRatios.Command])
{
    Bench.Resources.ResourceLoadRatios.Run();
    return 0;
}

if (args is [Bench.Resources.ResourceLoadProfile.Command])
{
    Bench.Resources.ResourceLoadProfile.Run();
    return 0;
}

if (args is [Bench.Net.EchoRatios.Command])
{
    Bench.Net.EchoRatios.Run();
    return 0;
}

if (args is [TrivialWindow.Command] or [TrivialWindow.Command, TrivialWindow.FrameTimeFlag])
{
    return TrivialWindow.Run(args.Length > 1);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
