/*
 * Gives scripts a static class to call in the binding tests, with members that take or return
 * bytes, callbacks, out values, tuples, an enum, optional arguments and a nested type. Twice
 * counts its calls in Calls and Reset sets that back to zero. Calls and LastBytes are static, so
 * their values outlive a single test and are shared by whatever runs in the same process.
 */
using Platform.Scripting;

namespace Platform.Tests.Scripting;

/// <summary>A static API exposed to scripts in the binding tests.</summary>
public static class SampleApi
{
    public const int Limit = 99;

    public static int Calls { get; set; }

    public static int Twice(int value)
    {
        Calls++;
        return value * 2;
    }

    public static int Length(byte[] bytes) => bytes.Length;

    public static void Reset() => Calls = 0;

    public static byte[] NewBytes(int length) => new byte[length];

    public static byte[]? LastBytes { get; set; }

    public static byte[] Echo(byte[] bytes) => bytes;

    public static void Deliver(byte[] bytes, Action<byte[]> callback) => callback(bytes);

    public static void DeliverTo(byte[] bytes, SampleBytesSink sink) => sink(bytes);

    /// <summary>
    /// The middle is rounded down, so an odd length gives the longer tail: five bytes split into
    /// two and three. Each range makes a new array.
    /// </summary>
    public static void Halves(byte[] bytes, out byte[] head, out byte[] tail)
    {
        head = bytes[..(bytes.Length / 2)];
        tail = bytes[(bytes.Length / 2)..];
    }

    public static SampleCounter? Nothing() => null;

    public static bool IsNull(object? value) => value is null;

    public static int ColorValue(SampleColor color) => (int)color;

    /// <summary>The value's type and text; loud adds "!".</summary>
    public static string Describe(object? value, bool loud = false) =>
        (value is null ? "null" : value.GetType().Name + ":" + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)) + (loud ? "!" : string.Empty);

    public static int Sum(int a, int b = 10, int c = 100) => a + b + c;

    public static (int Count, string Name) Pair(int n) => (n, "n" + n);

    /// <summary>
    /// The declared result is object, so the tuple shows only at run time; 2 gives (2, 5.0, "x").
    /// </summary>
    public static object Boxed(int n) => (n, n * 2.5, "x");

    public static (float Width, float Height) Size(string text, float scale = 1) => (text.Length * scale, scale);

    /// <summary>
    /// Subtracting the first half keeps the sum equal to n: 7 gives (3, 4).
    /// </summary>
    public static void Split(int n, out (int, int) halves) => halves = (n / 2, n - (n / 2));

    public static void Parse(string text, out int value) => value = int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    public static Type TypeOfCounter() => typeof(SampleCounter);

    /// <summary>The list's elements from 1 up to the first nil, joined with commas; "nil" without a list.</summary>
    public static string Join(ScriptObject? list)
    {
        if (list is null)
            return "nil";
        // Disposes the list it was handed, so the caller must not use that handle afterwards.
        using (list)
        {
            // An empty list gives an empty string, which differs from the "nil" of no list.
            var parts = new List<string>();
            for (long i = 1; list.GetValue(i) is { } value; i++)
                parts.Add(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!);
            return string.Join(",", parts);
        }
    }

    public static class Nested
    {
        public static string Where() => "nested";
    }
}
