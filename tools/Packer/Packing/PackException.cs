namespace Packer.Packing;

/// <summary>A content folder that cannot be packed; the message says what to fix.</summary>
public sealed class PackException(string message, Exception? inner = null) : Exception(message, inner);
