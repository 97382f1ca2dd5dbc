/*
 * Moves 32 MiB in 4 KiB chunks from a producer to the benchmark's thread, once through a Pipe and
 * once through CircularBuffer. The pipe makes a side wait by suspending the writer or blocking the
 * reader, while both sides of the ring spin and try again. Each benchmark copies the chunks into a
 * target array and waits for its producer before returning the byte count.
 */
using System.Buffers;
using System.IO.Pipelines;
using Base;
using BenchmarkDotNet.Attributes;

namespace Bench.Core;

/// <summary>Bytes through the ring buffer between two threads against a pipe, in the same chunks.</summary>
public class RingBufferBench
{
    /// <summary>
    /// Exactly 8,192 chunks, so producer and consumer reach the total on a whole chunk.
    /// </summary>
    private const int Total = 32 << 20;
    private const int Chunk = 4096;

    private readonly byte[] _chunk = new byte[Chunk];

    [Benchmark(Baseline = true)]
    public long Pipe()
    {
        // The writer is held once 1 MiB lies unread and let go when that falls below 512 KiB,
        // which bounds the memory in use.
        var pipe = new Pipe(new PipeOptions(pauseWriterThreshold: 1 << 20, resumeWriterThreshold: 1 << 19, useSynchronizationContext: false));
        var producer = Task.Run(async () =>
        {
            for (var sent = 0; sent < Total; sent += Chunk)
            {
                await pipe.Writer.WriteAsync(_chunk).ConfigureAwait(false);
            }

            await pipe.Writer.CompleteAsync().ConfigureAwait(false);
        });

        long received = 0;
        var target = new byte[Chunk];
        while (true)
        {
            var result = pipe.Reader.ReadAsync().AsTask().GetAwaiter().GetResult();
            var buffer = result.Buffer;
            // One read can bring several chunks or part of one; whole chunks are taken and the
            // rest waits for the next read.
            while (buffer.Length >= Chunk)
            {
                buffer.Slice(0, Chunk).CopyTo(target);
                buffer = buffer.Slice(Chunk);
                received += Chunk;
            }

            // The part chunk is marked as examined but not consumed, so the next read waits for
            // more data instead of returning the same bytes at once.
            pipe.Reader.AdvanceTo(buffer.Start, buffer.End);
            if (result.IsCompleted)
            {
                break;
            }
        }

        producer.GetAwaiter().GetResult();
        return received;
    }

    [Benchmark]
    public long CircularBuffer()
    {
        using var ring = new CircularBuffer();
        var producer = new Thread(() =>
        {
            for (var sent = 0; sent < Total;)
            {
                // sent moves on only when Push accepts the chunk, so a refused one is offered
                // again.
                if (ring.Push(_chunk, Chunk))
                {
                    sent += Chunk;
                }
                else
                {
                    Thread.SpinWait(20);
                }
            }
        })
        { IsBackground = true };
        producer.Start();

        long received = 0;
        var target = new byte[Chunk];
        while (received < Total)
        {
            var stream = ring.Fetch(Chunk);
            // An empty stream means there is no chunk to take yet; otherwise the code counts on a
            // full Chunk being there.
            if (stream.Length == 0)
            {
                Thread.SpinWait(20);
                continue;
            }

            stream.Read(target, 0, Chunk);
            received += Chunk;
        }

        // The producer uses the ring, so it has to end before the using declaration disposes it.
        if (!producer.Join(TimeSpan.FromMinutes(1)))
        {
            throw new TimeoutException("the producer did not end");
        }

        return received;
    }
}
