using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Shell.Resources;

namespace Tarn.Lua;

/// <summary>Configuration files that a server sends, file checks and the device description.</summary>
public static partial class LuaCallHostFunctions
{
    /// <summary>The whole file, or none (logged); the path stays inside the data folder or the install package.</summary>
    public static byte[]? LoadServerConfigFile(string filename)
    {
        if (!OutsidePath.TryReadable(filename, nameof(LoadServerConfigFile), out var path) || !File.Exists(path))
        {
            Debugger.LogError("LUA: can't find config file : " + filename);
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("LUA: can't find config file : " + filename + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// Decodes a raw LZMA stream (low bytes of <paramref name="input"/>, properties in <paramref name="input2"/>)
    /// of <paramref name="orglen"/> bytes and writes it at <paramref name="path"/> when its CRC-32 is
    /// <paramref name="crc32"/>. A CRC mismatch writes nothing; a failure removes the file at the path.
    /// </summary>
    public static bool SaveServerConfigFile(int[] input, int crc32, int[] input2, int orglen, string path)
    {
        if (!OutsidePath.TryWritable(path, nameof(SaveServerConfigFile), out var full))
        {
            Debugger.LogError("Save file : " + path + " fail!");
            return false;
        }

        try
        {
            ArgumentNullException.ThrowIfNull(input);
            ArgumentNullException.ThrowIfNull(input2);
            if (input2.Length != 5 || orglen < 0)
            {
                throw new InvalidDataException("LZMA properties must be 5 bytes and the length not negative");
            }

            var container = new byte[4 + 5 + input.Length];
            BinaryPrimitives.WriteInt32LittleEndian(container, orglen);
            for (var i = 0; i < 5; i++)
            {
                container[4 + i] = (byte)input2[i];
            }

            for (var i = 0; i < input.Length; i++)
            {
                container[9 + i] = (byte)input[i];
            }

            var decoded = LzmaHelper.DecompressBuffer(container) ?? throw new InvalidDataException("the stream does not decode");
            if (decoded.Length != orglen)
            {
                throw new InvalidDataException($"the stream decodes to {decoded.Length} bytes, not {orglen}");
            }

            if (FileHelper.GetCrc(decoded) != unchecked((uint)crc32))
            {
                return false;
            }

            File.WriteAllBytes(full, decoded);
            return true;
        }
        catch (Exception e)
        {
            try
            {
                File.Delete(full);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Debugger.LogError(again.Message);
            }

            Debugger.LogError(e.ToString());
            Debugger.LogError("Save file : " + path + " fail!");
            return false;
        }
    }

    /// <summary>Whether the file's CRC-32 (0 for a missing file) is <paramref name="crc32"/> on all 32 bits.</summary>
    public static bool CheckFileCRC(string filename, int crc32) => FileHelper.GetFileCrc(filename) == unchecked((uint)crc32);

    /// <summary>The device description (every device fact but its name, as text) followed by the members of <paramref name="json"/>, every value as text.</summary>
    public static string AddMachineInfo(string? json)
    {
        JsonObject machine;
        try
        {
            machine = MachineInfo();
        }
        catch (Exception e)
        {
            Debugger.LogError("produce machine des fail:");
            Debugger.LogError(e.ToString());
            machine = [];
        }

        if (machine.Count == 0)
        {
            return json ?? string.Empty;
        }

        if (string.IsNullOrEmpty(json))
        {
            return machine.ToJsonString();
        }

        var result = new JsonObject();
        foreach (var (name, value) in machine)
        {
            result[name] = value?.DeepClone();
        }

        using var document = JsonDocument.Parse(json);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (machine.ContainsKey(member.Name))
            {
                throw new ArgumentException("AddMachineInfo: member \"" + member.Name + "\" is a device fact");
            }

            result[member.Name] = TextOf(member.Value);
        }

        return result.ToJsonString();
    }

    private static JsonObject MachineInfo()
    {
        var facts = DeviceInfo.Current;
        var info = new JsonObject();
        foreach (var property in typeof(DeviceProperties).GetProperties())
        {
            var name = char.ToLowerInvariant(property.Name[0]) + property.Name[1..];
            if (name != "deviceName" && property.GetIndexParameters().Length == 0)
            {
                info[name] = System.Convert.ToString(property.GetValue(facts), CultureInfo.InvariantCulture) ?? string.Empty;
            }
        }

        return info;
    }

    private static string TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? string.Empty,
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null => string.Empty,
        _ => value.GetRawText(),
    };
}
