/*
 * Checks a byte ring buffer whose storage is a power of two and whose read and write counters are
 * unsigned and run through their wrap. Data goes in by Push or by GetWriteSpan and Commit, and
 * comes out by Fetch or by TryPeek and Discard. A request that does not fit, or asks for more than
 * is buffered, changes nothing. Several tests take a start value for the counters, so that the
 * wrap at uint.MaxValue happens after a few bytes. The last part of the contract, one producer
 * thread and one consumer thread without a lock in the caller, has its own test.
 */
using Base;

namespace Shell.Tests.Core;

public sealed class CircularBufferTests
{
    /// <summary>
    /// Requests of zero or less give 2, while 1 is a power of two already and stays 1. The largest
    /// case, one above 2^29, must reach 2^30 without overflowing.
    /// </summary>
    [Theory]
    [InlineData(1000, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(1025, 2048)]
    [InlineData(1, 1)]
    [InlineData(0, 2)]
    [InlineData(-5, 2)]
    [InlineData(int.MinValue, 2)]
    [InlineData(3, 4)]
    [InlineData((1 << 29) + 1, 1 << 30)]
    public void Capacity_is_rounded_up_to_a_power_of_two(int requested, int capacity)
    {
        using var ring = new CircularBuffer(requested);
        Assert.Equal(capacity, ring.Capacity);
    }

    [Fact]
    public void Default_capacity_is_one_mebibyte()
    {
        using var ring = new CircularBuffer();
        Assert.Equal(1 << 20, ring.Capacity);
    }

    /// <summary>
    /// From uint.MaxValue - 5 the write counter passes zero after six bytes, in the middle of the
    /// first push, so the free space must come out right across the wrap.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(uint.MaxValue - 5)]
    public void Push_fits_exactly_the_free_space_and_no_more(uint start)
    {
        using var ring = new CircularBuffer(16, start);
        Assert.True(ring.Push(Bytes(0, 10), 10));

        // With 10 of 16 bytes used, 6 are free: 7 are refused as a whole, with no part stored, and
        // 6 then fit exactly.
        Assert.False(ring.Push(Bytes(100, 7), 7));
        Assert.Equal(10, ring.length);
        Assert.True(ring.Push(Bytes(10, 6), 6));
        Assert.Equal(16, ring.length);
        Assert.False(ring.Push(Bytes(0, 1), 1));

        Assert.Equal(Bytes(0, 16), ring.Fetch(16).ToArray());
        Assert.Equal(0, ring.length);
        Assert.False(ring.Push(new byte[17], 17));
    }

    /// <summary>
    /// From uint.MaxValue - 2 the position is 5 of 8, so the first push already splits after three
    /// bytes, just where the counters pass zero.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(uint.MaxValue - 2)]
    public void Bytes_split_at_the_end_of_the_storage_come_back_in_order(uint start)
    {
        using var ring = new CircularBuffer(8, start);
        Assert.True(ring.Push(Bytes(0, 6), 6));
        Assert.Equal(Bytes(0, 5), ring.Fetch(5).ToArray());

        // Write position is at 6 of 8: this push wraps.
        Assert.True(ring.Push(Bytes(6, 7), 7));
        // One byte was left over from the first push, and seven more fill the ring exactly.
        Assert.Equal(8, ring.length);
        Assert.Equal(Bytes(5, 8), ring.Fetch(8).ToArray());
    }

    [Fact]
    public void Fetch_of_more_than_buffered_or_of_nothing_consumes_nothing()
    {
        using var ring = new CircularBuffer(8);
        ring.Push(Bytes(1, 3), 3);

        Assert.Equal(0, ring.Fetch(0).Length);
        // Fetch gives all or nothing: four bytes asked with three buffered returns an empty
        // stream, not the three.
        Assert.Equal(0, ring.Fetch(4).Length);
        Assert.Equal(3, ring.length);
        var stream = ring.Fetch(3);
        Assert.Equal(0, stream.Position);
        Assert.Equal(Bytes(1, 3), stream.ToArray());
    }

    [Fact]
    public void Peeks_read_little_endian_values_without_consuming()
    {
        using var ring = new CircularBuffer(8);
        ring.Push([8, 0, 0], 3);
        // An int needs four bytes and a ushort two. With three buffered, the int peek gives 0, so
        // a caller cannot tell that from a real zero without looking at length.
        Assert.Equal(0, ring.PeekInt());
        Assert.Equal(8, ring.PeekUshot());

        ring.Push([0, 0xFF], 2);
        Assert.Equal(8, ring.PeekInt());
        Assert.Equal(5, ring.length);

        ring.Fetch(4);
        // One byte, 0xFF, is left, too few for a ushort. The push makes it FF FE FF FF, which
        // reads as 0xFFFFFEFF, or 0xFEFF for the first two bytes.
        Assert.Equal(0, ring.PeekUshot());
        ring.Push([0xFE, 0xFF, 0xFF], 3);
        Assert.Equal(unchecked((int)0xFFFFFEFF), ring.PeekInt());
        Assert.Equal(0xFEFF, ring.PeekUshot());
    }

    [Fact]
    public void Each_read_refills_the_same_stream()
    {
        using var ring = new CircularBuffer(8);
        ring.Push(Bytes(0, 6), 6);

        var first = ring.Fetch(2);
        // The copy has to be taken before the second Fetch, which refills the same stream object.
        // Callers must finish with a result, or copy it, before they fetch again.
        var copy = first.ToArray();
        var second = ring.Fetch(3);

        Assert.Same(first, second);
        Assert.Equal(Bytes(0, 2), copy);
        Assert.Equal(Bytes(2, 3), second.ToArray());
    }

    [Fact]
    public void Clear_drops_everything()
    {
        using var ring = new CircularBuffer(8, uint.MaxValue);
        // The counters start at their largest value, so the first byte takes the write counter
        // through the wrap before the clear.
        ring.Push(Bytes(0, 5), 5);
        ring.Clear();

        Assert.Equal(0, ring.length);
        Assert.Equal(0, ring.Fetch(1).Length);
        Assert.True(ring.Push(Bytes(0, 8), 8));
    }

    [Fact]
    public void Producer_and_consumer_threads_lose_and_reorder_no_byte()
    {
        const int Total = 4 << 20;
        // The counters pass zero after 1001 bytes, so the wrap happens while both threads are
        // running. The ring is tiny against the 4 MiB sent, so the two sides keep meeting its full
        // and empty limits.
        using var ring = new CircularBuffer(64, uint.MaxValue - 1000);
        // Both loops stop at this deadline, so a lost byte shows up as a failed assertion and not
        // as a hang.
        var deadline = Environment.TickCount64 + 60_000;
        Exception? producerFault = null;

        var producer = new Thread(() =>
        {
            try
            {
                var chunk = new byte[13];
                var sent = 0;
                var size = 1;
                while (sent < Total && Environment.TickCount64 < deadline)
                {
                    var n = Math.Min(size, Total - sent);
                    for (var i = 0; i < n; i++)
                    {
                        // The value follows from the position in the whole transfer, so the
                        // consumer can work it out alone: position 37 gives 259, stored as 3. As 7
                        // is odd, 256 positions in a row all give different values.
                        chunk[i] = (byte)((sent + i) * 7);
                    }

                    // A refused push stored nothing, so sent and size stay as they are and the
                    // same bytes are built again. Sizes run from 1 to 13 here and from 1 to 17 in
                    // the consumer, which keeps moving the split points.
                    if (ring.Push(chunk, n))
                    {
                        sent += n;
                        size = size % 13 + 1;
                    }
                    else
                    {
                        Thread.Yield();
                    }
                }
            }
            catch (Exception ex)
            {
                // An exception leaving a thread would end the test process, so it is kept and
                // asserted after the join.
                producerFault = ex;
            }
        })
        { IsBackground = true };
        producer.Start();

        var received = 0;
        var want = 1;
        var mismatch = -1;
        while (received < Total && Environment.TickCount64 < deadline)
        {
            var n = Math.Min(want, Total - received);
            var stream = ring.Fetch(n);
            if (stream.Length == 0)
            {
                Thread.Yield();
                continue;
            }

            // GetBuffer exposes the stream's own array, which can be longer than the data, so the
            // loop is bounded by n.
            var bytes = stream.GetBuffer();
            for (var i = 0; i < n && mismatch < 0; i++)
            {
                if (bytes[i] != (byte)((received + i) * 7))
                {
                    mismatch = received + i;
                }
            }

            received += n;
            want = want % 17 + 1;
        }

        Assert.True(producer.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(producerFault);
        Assert.Equal(-1, mismatch);
        Assert.Equal(Total, received);
        Assert.Equal(0, ring.length);
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(uint.MaxValue - 7)]
    public void Bytes_written_in_place_wrap_at_the_end_and_are_read_in_place_in_two_pieces(uint start)
    {
        // Both starts are at the beginning of the storage; the second runs the counters through their wrap.
        using var ring = new CircularBuffer(8, start);
        Assert.Equal(8, ring.GetWriteSpan().Length);
        Bytes(0, 6).CopyTo(ring.GetWriteSpan());
        ring.Commit(6);
        Assert.True(ring.Discard(5));

        // The write position is at 6 of 8: in place, only the two bytes up to the end are offered first.
        var tail = ring.GetWriteSpan();
        Assert.Equal(2, tail.Length);
        Bytes(6, 2).CopyTo(tail);
        ring.Commit(2);
        var head = ring.GetWriteSpan();
        // Eight bytes written and five discarded leave three buffered, so the span from the start
        // of the storage ends where those begin.
        Assert.Equal(5, head.Length);
        Bytes(8, 5).CopyTo(head);
        ring.Commit(5);
        Assert.Equal(8, ring.length);
        Assert.Equal(0, ring.GetWriteSpan().Length);

        // Reading starts at 5 of 8: three bytes up to the end, then five from the beginning.
        Assert.True(ring.TryPeek(8, out var first, out var second));
        Assert.Equal(Bytes(5, 3), first.ToArray());
        Assert.Equal(Bytes(8, 5), second.ToArray());
        Assert.False(ring.TryPeek(9, out first, out second));
        Assert.True(first.IsEmpty && second.IsEmpty);
        Assert.Equal(8, ring.length);

        // The four bytes 5, 6, 7 and 8 lie on both sides of the storage end, and the peek must
        // join them.
        Assert.Equal(0x08070605, ring.PeekInt());
        Assert.False(ring.Discard(9));
        Assert.True(ring.Discard(8));
        Assert.Equal(0, ring.length);
    }

    [Fact]
    public void Commit_refuses_more_than_the_offered_span()
    {
        using var ring = new CircularBuffer(8);
        ring.Commit(6);
        Assert.True(ring.Discard(6));

        // The ring is empty, but the write position is at 6 of 8, so the offered span is two bytes
        // and committing three must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.Commit(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.Commit(-1));
        Assert.Equal(0, ring.length);
    }

    private static byte[] Bytes(int from, int count) => Enumerable.Range(from, count).Select(i => (byte)i).ToArray();
}
