using System.Runtime.InteropServices;

namespace Shell.Update;

/// <summary>
/// The items of a traversal not yet taken, one range per worker: the items <c>next</c>, <c>next + stride</c>,
/// ... below <c>end</c>, so that worker w starts on residue class w. A range is one 64-bit word, changed
/// only by compare-and-swap, and each word sits on its own cache line so that workers taking items do not
/// slow each other down.
/// </summary>
internal sealed class TraverseRanges
{
    private readonly Slot[] _slots;
    private readonly int _stride;

    public TraverseRanges(int length, int stride)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stride);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _stride = stride;
        _slots = new Slot[stride];
        for (var w = 0; w < stride; w++)
        {
            _slots[w].Word = Pack(w, length);
        }
    }

    public int Stride => _stride;

    /// <summary>Takes up to <paramref name="most"/> items from the front of worker <paramref name="w"/>'s range.</summary>
    public bool TryTake(int w, int most, out int first, out int count)
    {
        ref var word = ref _slots[w].Word;
        while (true)
        {
            var seen = Volatile.Read(ref word);
            var (next, end) = Unpack(seen);
            var left = CountOf(next, end);
            if (left == 0)
            {
                first = 0;
                count = 0;
                return false;
            }

            count = Math.Min(most, left);
            if (Interlocked.CompareExchange(ref word, Pack(next + (count * _stride), end), seen) == seen)
            {
                first = next;
                return true;
            }
        }
    }

    /// <summary>
    /// Moves the back half of the fullest other range into worker <paramref name="w"/>'s own (empty) range;
    /// false when every range is empty. The rest stays where it was, so each item is taken exactly once.
    /// </summary>
    public bool TrySteal(int w)
    {
        while (true)
        {
            var victim = -1;
            var most = 0;
            for (var i = 1; i < _stride; i++)
            {
                var v = (w + i) % _stride;
                var (next, end) = Unpack(Volatile.Read(ref _slots[v].Word));
                var left = CountOf(next, end);
                if (left > most)
                {
                    most = left;
                    victim = v;
                }
            }

            if (victim < 0)
            {
                return false;
            }

            ref var word = ref _slots[victim].Word;
            var seen = Volatile.Read(ref word);
            var (from, to) = Unpack(seen);
            var count = CountOf(from, to);
            if (count == 0)
            {
                continue;
            }

            var split = from + ((count - ((count + 1) / 2)) * _stride);
            if (Interlocked.CompareExchange(ref word, Pack(from, split), seen) == seen)
            {
                // Nobody takes from an empty range, so the owner alone fills its own.
                Volatile.Write(ref _slots[w].Word, Pack(split, to));
                return true;
            }
        }
    }

    private int CountOf(int next, int end) => next >= end ? 0 : ((end - next - 1) / _stride) + 1;

    private static long Pack(int next, int end) => ((long)end << 32) | (uint)next;

    private static (int Next, int End) Unpack(long word) => ((int)(uint)word, (int)(word >> 32));

    /// <summary>A counter on a cache line of its own, away from the fields that every worker reads.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    internal struct PaddedCount
    {
        [FieldOffset(64)]
        public int Count;
    }

    // 128 bytes: a cache line, and the neighbouring line that the processor may fetch with it.
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct Slot
    {
        [FieldOffset(64)]
        public long Word;
    }
}
