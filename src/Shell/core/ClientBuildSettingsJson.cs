using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

// The generated reader formats its own error texts; it is not ours to hold to the banned list.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Shell.Core.ClientBuildSettingsJson")]

namespace Shell.Core;

/// <summary>
/// The reader of the build settings, generated at build time: the reflection-built reader costs the start of every
/// client tens of milliseconds. Keys are the property names, matched exactly.
/// </summary>
[ProcessWide("the generated reader's own cache of its options; it never changes what it reads")]
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ClientBuildSettings))]
internal sealed partial class ClientBuildSettingsJson : JsonSerializerContext;
