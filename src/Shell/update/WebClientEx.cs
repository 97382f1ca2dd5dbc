using System.Net.Http.Headers;
using System.Text;
using Platform.Http;
using Shell.Resources;
using Shell.Update;

namespace Base;

/// <summary>
/// A web client for the scripts whose requests carry time-outs given in seconds: the wait for the answer's
/// head, and each read of its body. It goes through the process's one HTTP client and takes http and https
/// addresses only. Each call returns when the whole body is in, and fails (the scripts see the error) on a
/// failed status, a time-out or a body shorter than announced. A file it writes stays inside the data folder.
/// </summary>
public class WebClientEx
{
    private readonly int _timeout;
    private readonly int _readWriteTimeout;

    public WebClientEx(int timeout, int readWriteTimeout)
    {
        _timeout = timeout;
        _readWriteTimeout = readWriteTimeout;
    }

    public byte[] DownloadData(string address)
    {
        using var body = new MemoryStream();
        Fetch(address, body);
        return body.ToArray();
    }

    /// <summary>The body as text, in the answer's character set (UTF-8 when it names none).</summary>
    public string DownloadString(string address)
    {
        using var body = new MemoryStream();
        var type = Fetch(address, body);
        return EncodingOf(type).GetString(body.GetBuffer(), 0, (int)body.Length);
    }

    /// <summary>The body into <paramref name="fileName"/>, put in place only once all of it has come.</summary>
    public void DownloadFile(string address, string fileName)
    {
        if (!OutsidePath.TryWritable(fileName, "WebClientEx.DownloadFile", out var full))
        {
            throw new UnauthorizedAccessException("the path " + fileName + " leaves the data folder");
        }

        var temp = full + ".temp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Fetch(address, file);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                WebDownloaderBase.TryDelete(temp);
            }
        }
    }

    /// <summary>The request for <paramref name="address"/> with this client's time-outs; an address that is not http or https is refused.</summary>
    protected virtual WebClientRequest GetWebRequest(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new NotSupportedException("not an HTTP address: " + address);
        }

        return new WebClientRequest(address, Milliseconds(_timeout), Milliseconds(_readWriteTimeout));
    }

    private static int Milliseconds(int seconds) => seconds < 0 ? Timeout.Infinite : (int)Math.Min(seconds * 1000L, int.MaxValue);

    private static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        try
        {
            return type?.CharSet is { Length: > 0 } charset ? Encoding.GetEncoding(charset.Trim('"')) : Encoding.UTF8;
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    /// <summary>The whole body into <paramref name="destination"/>; the answer's content type.</summary>
    private MediaTypeHeaderValue? Fetch(string address, Stream destination)
    {
        ArgumentNullException.ThrowIfNull(address);
        var request = GetWebRequest(new Uri(address, UriKind.Absolute));
        using var response = SharedHttp.Get(request.Address.AbsoluteUri, null, request.TimeoutMs, CancellationToken.None);
        response.EnsureSuccessStatusCode();
        var announced = response.Content.Headers.ContentLength;
        using var body = response.Content.ReadAsStream();
        using var reader = new TimedReader(body, request.ReadWriteTimeoutMs, CancellationToken.None);
        var buffer = new byte[65536];
        long received = 0;
        int n;
        while ((n = reader.Read(buffer)) > 0)
        {
            destination.Write(buffer, 0, n);
            received += n;
        }

        if (announced is { } expected && received != expected)
        {
            throw new IOException($"the body ended after {received} of {expected} bytes");
        }

        return response.Content.Headers.ContentType;
    }
}
