namespace Client;

/// <summary>The game's facts that the client starts from; the install package's manifest replaces the identifier.</summary>
public static class ClientDefaults
{
    public const string Identifier = "com.tarn.dance";

    /// <summary>The window's title.</summary>
    public const string ProductName = "Dance";
}
