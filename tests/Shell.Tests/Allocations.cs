namespace Shell.Tests;

/// <summary>Bytes a body allocates on this thread, as the fewest over a few rounds.</summary>
/// <remarks>A round can see a one-off allocation of the runtime's own (a method promoted to its optimised code
/// part-way through); an allocation of the body itself shows in every round.</remarks>
internal static class Allocations
{
    public static long Fewest(Action body, int rounds = 5)
    {
        var fewest = long.MaxValue;
        for (var round = 0; round < rounds && fewest > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            body();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
