/*
 * Checks the catalogue as data: the type flags of its entries, their use from scripts, and their
 * protobuf form. Messages are built in memory or tag by tag, passed through CatalogueFormat or the
 * generated parsers, and compared by value, so one equality check covers all the fields. No test
 * needs a packed install, and none depends on another.
 */
using Base;
using Google.Protobuf;
using Platform.Scripting;
using Shell.Resources;
using Shell.Scripting;

namespace Shell.Tests.Resources;

public sealed class CatalogueTests
{
    /// <summary>
    /// Type is a set of bits: 1 is install, 2 is unpackage and 4 is optional. So 5 is install and
    /// optional, while 36 is 32 + 4 and counts as optional only. The old and the new entry class
    /// must give the same answers.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, true, false)]
    [InlineData(3, true, true, false)]
    [InlineData(5, true, false, true)]
    [InlineData(36, false, false, true)]
    public void Kind_flags(int type, bool install, bool unpackage, bool optional)
    {
        var rd = new NewResourceData { Type = (ResourceType)type };
        var old = new ResourceData { Type = (ResourceType)type };
        Assert.Equal((install, unpackage, optional), (rd.IsInstall(), rd.IsUnpackage(), rd.IsOptional()));
        Assert.Equal((install, unpackage, optional), (old.IsInstall(), old.IsUnpackage(), old.IsOptional()));
    }

    /// <summary>
    /// A script may set a number, a shifted number or an exposed enum member. 1 &lt;&lt; 30 is the
    /// flag of optional level 28, but it lacks bit 4, so IsOptional stays false.
    /// </summary>
    [Theory]
    [InlineData("5", 5, true, false, true)]
    [InlineData("36", 36, false, false, true)]
    [InlineData("2", 2, false, true, false)]
    [InlineData("1 << 30", 1 << 30, false, false, false)]
    [InlineData("Base.ResourceType.Optional", 4, false, false, true)]
    public void A_script_sets_a_combined_type_on_an_entry(string value, int type, bool install, bool unpackage, bool optional)
    {
        using var vm = new ScriptVm();
        // Must come before DoString, because the chunk reaches the entry class and its extension
        // methods through the Base table.
        ScriptTypeExposure.Register(vm);
        // The value is pasted in as source text, so the script engine evaluates it. The chunk
        // returns the entry followed by its three flags, which gives results 0 to 3.
        var results = vm.DoString(
            "local d = Base.NewResourceData() d.Path = 'UI/A.prefab' d.Type = " + value + """

             local x = Base.NewResourceDataExtension
             return d, x.IsInstall(d), x.IsUnpackage(d), x.IsOptional(d)
            """,
            "entry");

        var entry = Assert.IsType<NewResourceData>(results[0]);
        Assert.Equal(type, (int)entry.Type);
        Assert.Equal((install, unpackage, optional), ((bool)results[1]!, (bool)results[2]!, (bool)results[3]!));
        Assert.Equal(entry, NewResourceData.Parser.ParseFrom(entry.ToByteArray()));
    }

    [Fact]
    public void Optional_levels_follow_the_shifted_flag()
    {
        var rd = new NewResourceData { Type = (ResourceType)36 };
        // Level l is set when 4 << l is in the type. 36 is 4 + 32, that is 4 << 0 and 4 << 3,
        // hence levels 0 and 3.
        var levels = Enumerable.Range(0, 29).Where(l => rd.IsOptionalLevel(l)).ToArray();
        Assert.Equal([0, 3], levels);

        // int.MaxValue has bits 0 to 30 set. Level 28 tests 4 << 28, which is bit 30 and present;
        // for levels 30 and 31 the shifted 4 falls off the top and leaves 0, which must count as
        // not set.
        var all = new NewResourceData { Type = (ResourceType)int.MaxValue };
        Assert.True(all.IsOptionalLevel(28));
        Assert.False(all.IsOptionalLevel(30));
        Assert.False(all.IsOptionalLevel(31));
        Assert.True(all.IsOptionalLevel(32)); // shift counts wrap: 32 is level 0
        Assert.Equal(1 << 30, (int)ResourceType.Optional28);
    }

    [Fact]
    public void An_entry_with_only_a_path_writes_one_field()
    {
        var bytes = new NewResourceData { Path = "ab" }.ToByteArray();
        // 0x0A is the tag of field 1 with a length-delimited value, 2 is the length, and the two
        // letters follow. Fields at their default are not written, so parsing must bring the
        // defaults back.
        Assert.Equal(new byte[] { 0x0A, 2, (byte)'a', (byte)'b' }, bytes);
        var back = NewResourceData.Parser.ParseFrom(bytes);
        Assert.Equal("", back.Suffix);
        Assert.Equal("", back.Rootname);
        Assert.Empty(back.Depends);
        Assert.Equal((0, 0u, 0, 0, 0, 0, false), ((int)back.Type, back.Crc, back.Size, back.Reference, back.Startpos, back.Endpos, back.Bigfile));
    }

    /// <summary>
    /// k1 sets all eleven fields, with the largest checksum and size and a negative reference. k2
    /// leaves most of them unset and carries a type made of three bits.
    /// </summary>
    private static NewResourceDatas Sample()
    {
        var catalogue = new NewResourceDatas();
        catalogue.Resources["k1"] = new NewResourceData
        {
            Path = "Install/Unpackage/Lua.bin",
            Type = (ResourceType)3,
            Crc = 0xFFFFFFFF,
            Size = int.MaxValue,
            Depends = { "d1", "d2" },
            Reference = -1,
            Suffix = ".bin",
            Startpos = 10,
            Endpos = 20,
            Bigfile = true,
            Rootname = "root1",
        };
        catalogue.Resources["k2"] = new NewResourceData { Path = "UI/A.prefab", Type = (ResourceType)(4 | 8 | 1 << 30) };
        return catalogue;
    }

    [Fact]
    public void A_catalogue_written_and_parsed_again_is_equal()
    {
        var catalogue = Sample();
        var bytes = CatalogueFormat.Serialize(catalogue);
        var back = CatalogueFormat.ParseCatalogue(bytes);
        Assert.Equal(catalogue, back);
        // Equal messages are not enough: the second writing must give the same bytes, so the order
        // of the map entries has to survive parsing.
        Assert.Equal(bytes, CatalogueFormat.Serialize(back));
        Assert.Equal(4 | 8 | 1 << 30, (int)back.Resources["k2"].Type);
        Assert.Equal(catalogue, back.Clone());
    }

    [Fact]
    public void Unknown_fields_are_skipped()
    {
        // Unknown fields go in at both levels: two inside this entry, and field 50 in the outer
        // message. A tag is the field number times 8 plus the wire type, so field 99 as a varint
        // is 792, written as 98 06.
        var entry = new NewResourceData { Path = "p", Crc = 7 }.ToByteArray();
        // Field 99 (varint) and field 100 (length-delimited) are not in the schema.
        var extended = entry.Concat(new byte[] { 0x98, 0x06, 0x2A, 0xA2, 0x06, 0x01, 0x78 }).ToArray();
        var outer = new MemoryStream();
        using var output = new CodedOutputStream(outer);
        output.WriteTag(1, WireFormat.WireType.LengthDelimited);
        // Length of the map entry written by hand: tag and length of the key, its one letter, tag
        // and length of the value, then the value. Counting one byte per length holds only while
        // each part is shorter than 128 bytes.
        output.WriteLength(2 + 1 + 2 + extended.Length);
        output.WriteTag(1, WireFormat.WireType.LengthDelimited);
        output.WriteString("k");
        output.WriteTag(2, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(extended));
        output.WriteTag(50, WireFormat.WireType.Varint);
        output.WriteInt32(5);
        // CodedOutputStream buffers, so without the flush ToArray would miss bytes.
        output.Flush();

        var parsed = CatalogueFormat.ParseCatalogue(outer.ToArray());
        var expected = new NewResourceDatas();
        expected.Resources["k"] = new NewResourceData { Path = "p", Crc = 7 };
        // In Google.Protobuf, unknown fields that a message keeps take part in Equals, so equality
        // here means they were dropped.
        Assert.Equal(expected, parsed);
    }

    [Fact]
    public void A_repeated_map_key_keeps_the_last_entry()
    {
        var first = new NewResourceDatas();
        first.Resources["same"] = new NewResourceData { Path = "first" };
        var second = new NewResourceDatas();
        second.Resources["same"] = new NewResourceData { Path = "second" };
        // Two serialized messages joined end to end read as one message, which is how the same map
        // key comes to occur twice.
        var bytes = first.ToByteArray().Concat(second.ToByteArray()).ToArray();

        var parsed = CatalogueFormat.ParseCatalogue(bytes);
        Assert.Single(parsed.Resources);
        Assert.Equal("second", parsed.Resources["same"].Path);

        var paths = new ResourcePaths();
        paths.Savepaths["k"] = "a";
        var paths2 = new ResourcePaths();
        paths2.Savepaths["k"] = "b";
        Assert.Equal("b", CatalogueFormat.ParsePaths(paths.ToByteArray().Concat(paths2.ToByteArray()).ToArray()).Savepaths["k"]);
    }

    /// <summary>
    /// In order: a tag without its length, a length of 5 with one byte left, a varint longer than
    /// the ten bytes allowed, and a tag with field number 0, which protobuf forbids.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x0A })]
    [InlineData(new byte[] { 0x0A, 0x05, 0x0A })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 0x00 })]
    public void Bytes_that_are_no_catalogue_fail_to_parse(byte[] bytes)
    {
        Assert.Throws<InvalidProtocolBufferException>(() => CatalogueFormat.ParseCatalogue(bytes));
        Assert.Throws<InvalidProtocolBufferException>(() => CatalogueFormat.ParsePaths(bytes));
    }

    [Fact]
    public void The_schema_descriptor_names_the_five_messages_and_their_field_numbers()
    {
        var file = ProtocolResourcesReflection.Descriptor;
        Assert.Equal("Base", file.Package);
        Assert.Equal(["ResourceData", "ResourceDatas", "NewResourceData", "NewResourceDatas", "ResourcePaths"], file.MessageTypes.Select(m => m.Name));
        var entry = NewResourceData.Descriptor;
        // The numbers are what is stored in the bytes, so a field that changes its number can no
        // longer be read from catalogues already written.
        Assert.Equal(
            ["path", "type", "crc", "size", "depends", "reference", "suffix", "startpos", "endpos", "bigfile", "rootname"],
            Enumerable.Range(1, 11).Select(n => entry.FindFieldByNumber(n).Name));
        Assert.True(NewResourceDatas.Descriptor.FindFieldByNumber(1).IsMap);
        Assert.True(ResourcePaths.Descriptor.FindFieldByNumber(1).IsMap);
        Assert.True(ResourceDatas.Descriptor.FindFieldByNumber(1).IsMap);
        Assert.Equal(NewResourceData.SuffixFieldNumber, 7);
    }
}
