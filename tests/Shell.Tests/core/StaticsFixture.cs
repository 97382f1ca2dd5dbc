using System.Collections.Frozen;
using Base;

namespace Shell.Tests.Core;

/// <summary>One static of every kind the finder of mutable statics must tell apart.</summary>
public static class StaticsFixture
{
    public const int Limit = 3;

    public static int Counter;

    private static readonly List<int> s_items = [];
    private static readonly int[] s_none = [];
    private static readonly int[] s_table = [1, 2];
    private static readonly FrozenSet<string> s_fixed = FrozenSet.ToFrozenSet(["a"]);
    private static readonly object s_gate = new();
    private static readonly Func<int, int> s_square = x => x * x;

    public static event Action? Changed;

    public static string Name { get; set; } = string.Empty;

    public static int Sum => s_items.Count + s_none.Length + s_table.Length + s_fixed.Count + s_square(Limit) + s_gate.GetHashCode();

    public static void Raise() => Changed?.Invoke();
}

/// <summary>A singleton of the fixture: its instance field is found in the closed base type.</summary>
public sealed class FixtureSingleton : Singleton<FixtureSingleton>;
