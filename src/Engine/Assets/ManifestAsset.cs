namespace Engine.Assets;

/// <summary>A manifest record: the zip entry holding an asset and the asset's type name.</summary>
internal readonly record struct ManifestAsset(string Entry, string Type);
