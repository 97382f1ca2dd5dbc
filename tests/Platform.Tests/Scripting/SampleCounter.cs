/*
 * A counter with state per instance, reached from scripts through its constructors, properties, a
 * field, an event and methods. Count is the shared state: Add changes it and raises Changed, while
 * Pair, Describe and TryDivide read it.
 */
namespace Platform.Tests.Scripting;

/// <summary>An instance type exposed to scripts in the binding tests.</summary>
public sealed class SampleCounter
{
    public SampleCounter()
    {
    }

    public SampleCounter(int start) => Count = start;

    public event Action<int>? Changed;

    public int Count { get; set; }

    public string Label = "counter";

    public SampleColor Color { get; set; } = SampleColor.Green;

    public int[] History { get; } = [10, 20, 30];

    public SampleCounter? Next { get; set; }

    public static int Made => 3;

    public static readonly string Kind = "sample";

    public int Broken => throw new InvalidOperationException("no value");

    /// <summary>
    /// A negative value throws before the backing field is assigned, so the previous value stays.
    /// </summary>
    public int Strict
    {
        get;
        set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "not below zero");
    }

    public byte[] Bytes { get; } = [1, 0, 255];

    public (int, string) Pair => (Count, Label);

    public int Add(int amount)
    {
        // Count is updated before the event, so handlers receive and see the new total.
        Count += amount;
        Changed?.Invoke(Count);
        return Count;
    }

    public string Describe(string prefix) => prefix + Count;

    public bool TryDivide(int divisor, out int quotient, out int remainder)
    {
        // Zero is answered with false and zeroed outputs instead of a DivideByZeroException; with
        // Count 7, a divisor of 2 gives 3 and 1.
        if (divisor == 0)
        {
            quotient = remainder = 0;
            return false;
        }
        quotient = Count / divisor;
        remainder = Count % divisor;
        return true;
    }

    public void Fail() => throw new InvalidOperationException("counter broke");
}
