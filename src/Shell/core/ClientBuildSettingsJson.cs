using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Shell.Core;

/// <summary>
/// The reader of the build settings, generated at build time: the reflection-built reader costs the start of every
/// client tens of milliseconds. Keys are the property names, matched exactly.
/// </summary>
[ProcessWide("the generated reader's own cache of its options; it never changes what it reads")]
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ClientBuildSettings))]
internal sealed partial class ClientBuildSettingsJson : JsonSerializerContext;
