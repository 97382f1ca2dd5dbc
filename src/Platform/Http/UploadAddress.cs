namespace Platform.Http;

/// <summary>Where a form may be posted: https anywhere, plain http only to this machine.</summary>
public static class UploadAddress
{
    public static bool IsAllowed(string? url, out string reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = $"upload refused: \"{url}\" is not an address";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            reason = "";
            return true;
        }

        reason = $"upload refused: {uri.Scheme}://{uri.Authority} is neither https nor this machine";
        return false;
    }
}
