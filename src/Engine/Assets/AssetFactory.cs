namespace Engine.Assets;

/// <summary>Makes an asset from its stored bytes; null (or an exception) when the bytes are not readable.</summary>
public delegate Asset? AssetFactory(AssetLoadContext context);
