/// <summary>The upload server's reply as handed to the caller's callback.</summary>
public struct UploadFileResult
{
    // The scripts read these fields by these names.
    /// <summary>The reply's "errono"; false when the request failed.</summary>
    public bool success;

    /// <summary>The reply's "id" cut to its integer part; 0 when absent.</summary>
    public int id;

    public string url;

    public string md5;

    /// <summary>The reply's "info", or the request's error text when it failed.</summary>
    public string info;
}
