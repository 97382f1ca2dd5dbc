namespace Engine.Core;

/// <summary>
/// Compares (type, member name) keys: types by reference, names ordinally. A comparer of our own, so that the
/// dictionaries keyed so use ahead-of-time code instead of a default comparer made for the tuple at run time.
/// </summary>
public sealed class TypeMemberKeyComparer : IEqualityComparer<(Type Type, string Name)>, IEqualityComparer<(Type Type, string Name, bool Static)>
{
    public static readonly TypeMemberKeyComparer Instance = new();

    private TypeMemberKeyComparer()
    {
    }

    public bool Equals((Type Type, string Name) x, (Type Type, string Name) y) =>
        ReferenceEquals(x.Type, y.Type) && string.Equals(x.Name, y.Name, StringComparison.Ordinal);

    public int GetHashCode((Type Type, string Name) key) =>
        (key.Type?.GetHashCode() ?? 0) * 31 + (key.Name is null ? 0 : StringComparer.Ordinal.GetHashCode(key.Name));

    public bool Equals((Type Type, string Name, bool Static) x, (Type Type, string Name, bool Static) y) =>
        x.Static == y.Static && Equals((x.Type, x.Name), (y.Type, y.Name));

    public int GetHashCode((Type Type, string Name, bool Static) key) =>
        GetHashCode((key.Type, key.Name)) * 2 + (key.Static ? 1 : 0);
}
