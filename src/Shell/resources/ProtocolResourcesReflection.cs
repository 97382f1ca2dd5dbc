using Engine;
using Engine.Core;

namespace Base;

/// <summary>The generated schema of the catalogue messages; its descriptor is built once from the generated code.</summary>
[ProcessWide("the catalogue's schema, built once from the generated code")]
public static partial class ProtocolResourcesReflection;
