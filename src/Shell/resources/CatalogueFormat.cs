using Base;
using Google.Protobuf;

namespace Shell.Resources;

/// <summary>
/// Reading and writing the catalogue files: "NewResourceList.ab" (a whole <see cref="NewResourceDatas"/>) and
/// "paths.ab" (a whole <see cref="ResourcePaths"/>), with no prefix, compression or encryption.
/// </summary>
public static class CatalogueFormat
{
    public const string CatalogueFileName = "NewResourceList.ab";
    public const string PathsFileName = "paths.ab";

    // Fields the schema lacks are skipped rather than carried along.
    private static readonly MessageParser<NewResourceDatas> CatalogueParser = NewResourceDatas.Parser.WithDiscardUnknownFields(true);
    private static readonly MessageParser<ResourcePaths> PathsParser = ResourcePaths.Parser.WithDiscardUnknownFields(true);

    /// <exception cref="InvalidProtocolBufferException">The bytes are no catalogue.</exception>
    public static NewResourceDatas ParseCatalogue(ReadOnlySpan<byte> bytes) => CatalogueParser.ParseFrom(bytes);

    /// <exception cref="InvalidProtocolBufferException">The stream holds no catalogue.</exception>
    public static NewResourceDatas ParseCatalogue(Stream stream) => CatalogueParser.ParseFrom(stream);

    /// <exception cref="InvalidProtocolBufferException">The bytes are no path map.</exception>
    public static ResourcePaths ParsePaths(ReadOnlySpan<byte> bytes) => PathsParser.ParseFrom(bytes);

    /// <exception cref="InvalidProtocolBufferException">The stream holds no path map.</exception>
    public static ResourcePaths ParsePaths(Stream stream) => PathsParser.ParseFrom(stream);

    /// <summary>Map entries are written in insertion order, so a catalogue built in a fixed order gives fixed bytes.</summary>
    public static byte[] Serialize(IMessage message) => message.ToByteArray();
}
