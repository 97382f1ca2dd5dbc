namespace Platform.Http;

/// <summary>The text fields of a form post, in the order added; sent URL-encoded.</summary>
public sealed class UploadForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(KeyValuePair.Create(name, value));
    }

    /// <summary>The URL-encoded body.</summary>
    public byte[] Encode()
    {
        using var content = new FormUrlEncodedContent(_fields);
        return content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }
}
