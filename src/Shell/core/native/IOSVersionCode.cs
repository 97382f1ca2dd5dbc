/// <summary>Another platform's version query; there is none on this one.</summary>
public static class IOSVersionCode
{
    public static int GetIOSVersionCode() => 0;
}
