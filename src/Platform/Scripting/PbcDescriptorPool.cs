/*
 * Keeps the descriptor files that scripts register and looks up message and enum types in them by
 * full name. Register merges a new set into the known files, and Build sorts them by dependency,
 * adds imported well-known files and builds all descriptors anew. The lookup tables and the file
 * list change only after the build has succeeded, so a rejected set leaves the earlier types in
 * use. Descriptors obtained before a registration are not the ones found after it, which Rebuilt
 * announces.
 */
using Engine;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Platform.Scripting;

/// <summary>
/// The message and enum types registered with the script module "pbc": every registered descriptor file,
/// rebuilt together so that a later set may use types of an earlier one.
/// </summary>
internal sealed class PbcDescriptorPool
{
    /// <summary>
    /// The well-known files a set may import without registering them, built only when one is imported: building
    /// them all costs the start of every script machine tens of milliseconds.
    /// </summary>
    private static FileDescriptor? WellKnownFile(string name) => name switch
    {
        "google/protobuf/any.proto" => AnyReflection.Descriptor,
        "google/protobuf/api.proto" => ApiReflection.Descriptor,
        "google/protobuf/duration.proto" => DurationReflection.Descriptor,
        "google/protobuf/empty.proto" => EmptyReflection.Descriptor,
        "google/protobuf/field_mask.proto" => FieldMaskReflection.Descriptor,
        "google/protobuf/source_context.proto" => SourceContextReflection.Descriptor,
        "google/protobuf/struct.proto" => StructReflection.Descriptor,
        "google/protobuf/timestamp.proto" => TimestampReflection.Descriptor,
        "google/protobuf/type.proto" => TypeReflection.Descriptor,
        "google/protobuf/wrappers.proto" => WrappersReflection.Descriptor,
        "google/protobuf/descriptor.proto" => DescriptorReflection.Descriptor,
        _ => null,
    };

    /// <summary>
    /// The accepted files in their raw form, kept because each registration builds all descriptors
    /// again from them.
    /// </summary>
    private readonly List<FileDescriptorProto> _files = [];
    /// <summary>
    /// Keyed by full name without a leading dot, nested types included.
    /// </summary>
    private Dictionary<string, MessageDescriptor> _messages = [];
    private Dictionary<string, EnumDescriptor> _enums = [];

    /// <summary>Raised after a successful registration (the types of earlier ones are rebuilt).</summary>
    internal event Action? Rebuilt;

    /// <summary>Adds the files of a serialized FileDescriptorSet; a file registered again replaces the old one.</summary>
    internal void Register(ReadOnlySpan<byte> descriptorSet)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ScriptException("not a descriptor set: " + e.Message);
        }

        // Work goes on in a copy, so an exception from Build leaves the registered files
        // untouched.
        var files = new List<FileDescriptorProto>(_files);
        foreach (var file in set.File)
        {
            // This also covers a name that occurs twice within the new set: the last one stays,
            // and Build can rely on unique names.
            files.RemoveAll(existing => existing.Name == file.Name);
            files.Add(file);
        }
        Build(files);
        _files.Clear();
        _files.AddRange(files);
        // Raised last, so that handlers already find the new descriptors through FindMessage and
        // FindEnum.
        Rebuilt?.Invoke();
    }

    /// <summary>
    /// Descriptor files write type references with a leading dot; both .game.Item and game.Item
    /// find the same type.
    /// </summary>
    internal MessageDescriptor? FindMessage(string name) => _messages.GetValueOrDefault(name.TrimStart('.'));

    internal EnumDescriptor? FindEnum(string name) => _enums.GetValueOrDefault(name.TrimStart('.'));

    /// <summary>
    /// Builds descriptors for the given files and replaces both lookup tables, or throws and
    /// changes neither.
    /// </summary>
    private void Build(List<FileDescriptorProto> files)
    {
        var byName = files.ToDictionary(file => file.Name);
        var ordered = new List<FileDescriptorProto>();
        var placed = new HashSet<string>();
        var visiting = new HashSet<string>();

        // Depth-first placement: a file is added to the order after everything it imports, because
        // BuildFromByteStrings needs dependencies first. If a imports b, the order is b, a.
        void Place(string name, string? neededBy)
        {
            if (placed.Contains(name))
                return;
            // Names are not taken out of visiting, but finished files have already returned above.
            // A name met here twice is therefore still being placed, which means an import cycle.
            if (!visiting.Add(name))
                throw new ScriptException($"descriptor file '{name}' depends on itself");
            // A registered file takes precedence over the well-known one of the same name.
            if (!byName.TryGetValue(name, out var file))
            {
                if (WellKnownFile(name) is not { } known)
                    throw new ScriptException($"descriptor file '{neededBy}' needs '{name}', which is not registered");
                // The well-known file joins this build as raw data, so its own imports are placed
                // in turn and its types can be found by name too. It is not added to the
                // registered files.
                file = FileDescriptorProto.Parser.ParseFrom(known.SerializedData);
                byName[name] = file;
            }
            foreach (var dependency in file.Dependency)
                Place(dependency, name);
            placed.Add(name);
            ordered.Add(file);
        }

        // These names are all in byName, so the error about an unregistered file can arise only
        // for an import, where neededBy is set.
        foreach (var file in files)
            Place(file.Name, null);

        IReadOnlyList<FileDescriptor> built;
        try
        {
            built = FileDescriptor.BuildFromByteStrings(ordered.Select(file => file.ToByteString()));
        }
        catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidProtocolBufferException)
        {
            throw new ScriptException("descriptor set rejected: " + e.Message);
        }

        var messages = new Dictionary<string, MessageDescriptor>();
        var enums = new Dictionary<string, EnumDescriptor>();
        foreach (var file in built)
        {
            foreach (var type in file.EnumTypes)
                enums[type.FullName] = type;
            foreach (var message in file.MessageTypes)
                Index(message, messages, enums);
        }
        // Swapped in only once both tables are complete.
        _messages = messages;
        _enums = enums;
    }

    /// <summary>
    /// Recurses through nested types, so a message Inner declared in Outer is found under a name
    /// ending in Outer.Inner.
    /// </summary>
    private static void Index(MessageDescriptor message, Dictionary<string, MessageDescriptor> messages, Dictionary<string, EnumDescriptor> enums)
    {
        messages[message.FullName] = message;
        foreach (var type in message.EnumTypes)
            enums[type.FullName] = type;
        foreach (var nested in message.NestedTypes)
            Index(nested, messages, enums);
    }
}
