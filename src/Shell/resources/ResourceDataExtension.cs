namespace Base;

/// <summary>Tests on the kind flags of an entry of the older catalogue.</summary>
public static class ResourceDataExtension
{
    public static bool IsInstall(this ResourceData rd) => ((int)rd.Type & 1) != 0;

    public static bool IsUnpackage(this ResourceData rd) => ((int)rd.Type & 2) != 0;

    public static bool IsOptional(this ResourceData rd) => ((int)rd.Type & 4) != 0;

    /// <summary>Level 0 tests the optional flag itself, level N (1..28) the flag of optional level N.</summary>
    public static bool IsOptionalLevel(this ResourceData rd, int level) => ((int)rd.Type & (4 << level)) != 0;
}
