namespace Bench.Lua;

/// <summary>What the scripts call back in the script-to-shell benchmarks.</summary>
public static class LuaBenchHost
{
    public static long Total { get; private set; }

    public static void Add(int amount) => Total += amount;

    public static int Length(byte[] buffer) => buffer.Length;
}
