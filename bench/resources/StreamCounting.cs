namespace Bench.Resources;

internal static class StreamCounting
{
    private static readonly byte[] Buffer = new byte[81920];

    /// <summary>Reads the stream to its end; the number of bytes read.</summary>
    public static long CopyToCount(this Stream stream)
    {
        long total = 0;
        int read;
        while ((read = stream.Read(Buffer)) > 0)
        {
            total += read;
        }

        return total;
    }
}
