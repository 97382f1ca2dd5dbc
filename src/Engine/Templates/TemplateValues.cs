/*
 * Turns JSON values into .NET objects by the declared type of the member that receives them. Apply
 * takes the name and value pairs one by one: FindMember picks the member, Convert builds a value
 * for its type, and reflection stores it. Convert tries the known types in a fixed order and
 * recurses through Items for list elements and through Apply for nested objects. The helpers
 * report a misfit by throwing, and Apply turns that into a warning, so one bad field does not stop
 * the rest. The only shared state is the member cache, which is guarded by a lock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Templates;

/// <summary>
/// Sets public fields and settable properties from JSON values: numbers, booleans, strings, enums (by name
/// or number), colours, vectors, quaternions (x, y, z, w, or three Euler angles), rectangles, arrays and
/// lists, nested plain objects, assets by asset path, objects or components of the same document by
/// "#path", and, for a field of any engine object, either of the last two. A value that does not fit is
/// reported as a warning and left unset.
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// A null value records that the type has no such member, so a failed search is remembered too.
    /// </summary>
    [ProcessWide("a cache of reflection answers; they never change")]
    private static readonly Dictionary<(Type, string), MemberInfo?> s_members = new(TypeMemberKeyComparer.Instance);
    /// <summary>
    /// Held for both the lookup and the insert, because a Dictionary must not be read while another
    /// thread writes to it.
    /// </summary>
    private static readonly Lock s_gate = new();

    /// <summary>Sets each field on <paramref name="target"/>; <paramref name="where"/> names it in warnings.</summary>
    public static void Apply(object target, IEnumerable<KeyValuePair<string, JsonElement>> fields, TemplateContext context, string where)
    {
        // Fields are set in the order given. If a name comes twice, the later value replaces the
        // earlier one, unless the later one does not convert; then the earlier value stays.
        foreach (var (name, value) in fields)
        {
            var member = FindMember(target.GetType(), name);
            if (member is null)
            {
                EngineLog.Warning($"{context.Document}: {where}: {target.GetType().FullName} has no settable field '{name}'.");
                continue;
            }

            // The try covers the conversion and the setter, and sits inside the loop so that the
            // next field still gets its turn.
            try
            {
                // The value is complete before the member is touched, so a failed conversion
                // leaves the old value in place.
                var converted = Convert(value, MemberType(member), context);
                if (member is PropertyInfo p)
                {
                    p.SetValue(target, converted);
                }
                else
                {
                    ((FieldInfo)member).SetValue(target, converted);
                }
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidOperationException or OverflowException or TargetInvocationException)
            {
                // Reflection wraps an exception thrown by a property setter, and the wrapper's own
                // message says nothing about the cause, so the inner message is reported.
                var reason = ex is TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message;
                EngineLog.Warning($"{context.Document}: {where}: field '{name}' is left unset: {reason}");
            }
        }
    }

    /// <summary>
    /// Finds a public, writable instance member by name, ignoring case, or gives null. Indexers are
    /// left out because they need arguments, and init-only fields because they are not meant to be
    /// set after construction.
    /// </summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        lock (s_gate)
        {
            if (s_members.TryGetValue((type, name), out var known))
            {
                return known;
            }

            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            var candidates = type.GetProperties(flags)
                .Where(p => p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true })
                .Cast<MemberInfo>()
                .Concat(type.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral))
                .Where(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
                .ToList();
            // An exact match wins over one that differs in case. With members Size and size, the
            // name "size" gets the second; "SIZE" matches neither exactly and gets the first
            // candidate, where properties come before fields.
            var member = candidates.FirstOrDefault(m => m.Name == name) ?? candidates.FirstOrDefault();
            s_members[(type, name)] = member;
            return member;
        }
    }

    /// <summary>
    /// The cast holds for members from FindMember, which returns nothing but properties and fields.
    /// </summary>
    public static Type MemberType(MemberInfo member) => member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;

    /// <exception cref="FormatException">The value does not fit the type.</exception>
    public static object? Convert(JsonElement v, Type type, TemplateContext context)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // For int? the underlying type is int, so null is accepted; for plain int it is null,
            // so the value is refused.
            return !type.IsValueType || underlying is not null ? null : throw new FormatException($"null cannot be a {type.Name}");
        }

        // From here int? is handled as int. A boxed int can be stored in an int? member, so no
        // wrapping is needed afterwards.
        type = underlying ?? type;
        if (type == typeof(string))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Mismatch(v, type);
        }

        if (type == typeof(bool))
        {
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(v, type),
            };
        }

        if (type.IsEnum)
        {
            // Text goes through Enum.Parse, which also accepts a comma-separated list of names. An
            // unknown name throws ArgumentException rather than FormatException, and Apply catches
            // both. A number need not match a named member.
            return v.ValueKind switch
            {
                JsonValueKind.String => Enum.Parse(type, v.GetString()!, ignoreCase: true),
                JsonValueKind.Number when v.TryGetInt64(out var n) => Enum.ToObject(type, n),
                _ => throw Mismatch(v, type),
            };
        }

        // Bool counts as primitive, so it has to be handled before this test; decimal does not, so
        // it is named here.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return Number(v, type);
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(v, type, 2, 2, "x", "y");
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            // Two numbers are enough: [1, 2] becomes (1, 2, 0), since Floats leaves missing
            // components at zero.
            var f = Floats(v, type, 2, 3, "x", "y", "z");
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(v, type, 4, 4, "x", "y", "z", "w");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            var f = Floats(v, type, 3, 4, "x", "y", "z", "w");
            // Only an array of three numbers is read as Euler angles. An object is read as x, y,
            // z, w, with an absent w left at 0. The kind is tested first because GetArrayLength
            // throws on anything but an array.
            return v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3
                ? Engine.Transform.FromEuler(new Vector3(f[0], f[1], f[2]))
                : new Quaternion(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Color))
        {
            return ColorOf(v);
        }

        if (type == typeof(RectF))
        {
            var f = Floats(v, type, 4, 4, "x", "y", "width", "height");
            return new RectF(f[0], f[1], f[2], f[3]);
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            return AssetOf(v, type, context);
        }

        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            return ObjectOf(v, type, context);
        }

        if (type == typeof(EngineObject))
        {
            return AnyObjectOf(v, context);
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // The length is not known until the items are converted, so they are gathered in a
            // list and then copied to an array of exactly that size.
            var items = Items(v, type, element, context);
            var array = Array.CreateInstance(element, items.Count);
            items.CopyTo(array, 0);
            return array;
        }

        if (ListElement(type) is { } listElement)
        {
            return Items(v, type, listElement, context);
        }

        // A struct can be created without a declared constructor, so it passes on IsValueType
        // alone; a class needs a public parameterless one.
        if (v.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            var instance = Activator.CreateInstance(type)!;
            // A struct is boxed here, and Apply writes into that same box, so the changes are kept
            // in what is returned. Apply reports nested misfits itself, so the object is still
            // returned with its other fields set.
            Apply(instance, v.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value)), context, type.Name);
            return instance;
        }

        throw new FormatException($"a value of type {type.FullName} cannot be read from a document");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside switch arms and conditionals.
    /// </summary>
    private static FormatException Mismatch(JsonElement v, Type type) => new($"{Show(v)} is not a {type.Name}");

    private static string Show(JsonElement v)
    {
        var text = v.GetRawText();
        return text.Length > 40 ? text[..40] + "..." : text;
    }

    private static object Number(JsonElement v, Type type)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(v, type);
        }

        if (type == typeof(float))
        {
            return v.GetSingle();
        }

        if (type == typeof(double))
        {
            return v.GetDouble();
        }

        if (type == typeof(decimal))
        {
            return v.GetDecimal();
        }

        // Fails for fractions such as 1.5 and for whole numbers outside the range of long. A ulong
        // above 9223372036854775807 gets a second try below.
        if (!v.TryGetInt64(out var n))
        {
            if (type == typeof(ulong) && v.TryGetUInt64(out var u))
            {
                return u;
            }

            throw new FormatException($"{Show(v)} is not a whole number for {type.Name}");
        }

        // Throws OverflowException when the number is out of range, such as 300 for a byte, and
        // Apply reports it. The System prefix is needed because this class has its own Convert
        // method.
        return System.Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads components from an array by position or from an object by name. The limits min and max
    /// apply to arrays alone, and max must not exceed the number of names, which sets the length of
    /// the result.
    /// </summary>
    private static float[] Floats(JsonElement v, Type type, int min, int max, params string[] names)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            var n = v.GetArrayLength();
            if (n < min || n > max || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            {
                throw new FormatException($"{type.Name} needs {(min == max ? $"{min}" : $"{min} to {max}")} numbers, not {Show(v)}");
            }

            var f = new float[names.Length];
            var i = 0;
            foreach (var e in v.EnumerateArray())
            {
                f[i++] = e.GetSingle();
            }

            return f;
        }

        if (v.ValueKind == JsonValueKind.Object)
        {
            var f = new float[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                // Absent names stay at zero, so {"y": 2} read as a Vector3 gives (0, 2, 0). Names
                // that are not asked for are ignored.
                if (TryGetIgnoreCase(v, names[i], out var e))
                {
                    f[i] = e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Mismatch(v, type);
                }
            }

            return f;
        }

        throw Mismatch(v, type);
    }

    /// <summary>
    /// Scans the properties because JsonElement's own lookup is case-sensitive. The first match
    /// wins.
    /// </summary>
    private static bool TryGetIgnoreCase(JsonElement obj, string name, out JsonElement value)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                value = p.Value;
                return true;
            }
        }

        value = default;
        return false;
    }

    private static Color ColorOf(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                if (s.Length == 6)
                {
                    // Six digits carry no alpha, so they move up one byte and full alpha fills the
                    // gap: FF8000 becomes FF8000FF, giving the bytes 255, 128, 0, 255.
                    rgba = (rgba << 8) | 0xFF;
                }

                return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }

            throw new FormatException($"{Show(v)} is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }

        if (v.ValueKind == JsonValueKind.Object)
        {
            var f = Floats(v, typeof(Color), 0, 0, "r", "g", "b", "a");
            // An absent alpha and an alpha of 0 both read as 0 in f, so presence is checked
            // separately: {"r": 1} is opaque, while {"r": 1, "a": 0} keeps its zero.
            return new Color(f[0], f[1], f[2], TryGetIgnoreCase(v, "a", out _) ? f[3] : 1f);
        }

        // Kinds other than an array throw inside Floats, so the GetArrayLength call below is
        // reached with an array.
        var c = Floats(v, typeof(Color), 3, 4, "r", "g", "b", "a");
        return new Color(c[0], c[1], c[2], v.GetArrayLength() == 4 ? c[3] : 1f);
    }

    private static Asset AssetOf(JsonElement v, Type type, TemplateContext context)
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"an asset reference must be an asset path, not {Show(v)}");
        }

        var path = v.GetString()!;
        // An unresolved path must surface as a FormatException, because Items relies on that type
        // to turn a missing asset into an empty slot.
        return context.Resolver.ResolveAsset(path, type)
            ?? throw new FormatException($"no {type.Name} '{path}' in the loaded bundles");
    }

    private static object ObjectOf(JsonElement v, Type type, TemplateContext context)
    {
        var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;
        if (!text.StartsWith('#'))
        {
            throw new FormatException($"an object reference must be a \"#path\" in the document, not {Show(v)}");
        }

        // The lookup takes the path without its '#', so "#Door" searches for "Door", while the
        // messages keep the text as written.
        var obj = context.FindObject(text[1..]) ?? throw new FormatException($"no object '{text}' in the document");
        if (type == typeof(SceneObject))
        {
            return obj;
        }

        return obj.GetComponent(type) ?? throw new FormatException($"the object '{text}' has no {type.Name}");
    }

    /// <summary>A field that takes any engine object: "#path" is an object of the document, any other text an asset path.</summary>
    private static EngineObject AnyObjectOf(JsonElement v, TemplateContext context)
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"an engine object reference must be a \"#path\" in the document or an asset path, not {Show(v)}");
        }

        // Asking for a SceneObject means that "#path" yields the object itself, not one of its
        // components.
        return v.GetString()!.StartsWith('#') ? (EngineObject)ObjectOf(v, typeof(SceneObject), context) : AssetOf(v, typeof(Asset), context);
    }

    /// <summary>
    /// Gives the element type for List&lt;T&gt; and the interfaces that a List&lt;T&gt; implements,
    /// so the list built by Items can be assigned to them. The match is on the exact generic
    /// definition; a class derived from List&lt;T&gt; gives null.
    /// </summary>
    private static Type? ListElement(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
            || definition == typeof(ICollection<>) || definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyCollection<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    private static IList Items(JsonElement v, Type type, Type element, TemplateContext context)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(v, type);
        }

        // The list is closed over the real element type so that it fits the member it is stored
        // in; the non-generic IList allows adding without knowing that type here.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            try
            {
                list.Add(Convert(e, element, context));
            }
            catch (FormatException ex) when (typeof(Asset).IsAssignableFrom(element))
            {
                // Lists of assets may hold empty slots; a missing asset becomes one.
                EngineLog.Warning($"{context.Document}: item {i} is left empty: {ex.Message}");
                // The null keeps later items at their document positions: a missing second asset
                // out of three gives first, null, third.
                list.Add(null);
            }
            catch (FormatException ex)
            {
                // For other elements one misfit rejects the whole list. Nested lists stack the
                // prefix, as in "item 2: item 0: ...", which leads to the bad value.
                throw new FormatException($"item {i}: {ex.Message}", ex);
            }

            i++;
        }

        return list;
    }
}
