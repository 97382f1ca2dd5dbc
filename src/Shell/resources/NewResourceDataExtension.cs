namespace Base;

/// <summary>Tests on the kind flags of a catalogue entry.</summary>
public static class NewResourceDataExtension
{
    public static bool IsInstall(this NewResourceData rd) => ((int)rd.Type & 1) != 0;

    public static bool IsUnpackage(this NewResourceData rd) => ((int)rd.Type & 2) != 0;

    public static bool IsOptional(this NewResourceData rd) => ((int)rd.Type & 4) != 0;

    /// <summary>Level 0 tests the optional flag itself, level N (1..28) the flag of optional level N.</summary>
    public static bool IsOptionalLevel(this NewResourceData rd, int level) => ((int)rd.Type & (4 << level)) != 0;
}
