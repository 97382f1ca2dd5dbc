using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Platform.Generators;

/// <summary>What a marked class lists: its types, and the members it opens alone or closes on some of them.</summary>
internal sealed class ExposureList(INamedTypeSymbol owner)
{
    public INamedTypeSymbol Owner { get; } = owner;

    public string HintName => Owner.ToDisplayString().Replace('<', '_').Replace('>', '_') + ".Bindings.g.cs";

    public List<INamedTypeSymbol> Types { get; } = [];

    public Dictionary<INamedTypeSymbol, HashSet<string>> OpenOnly { get; } = new(SymbolEqualityComparer.Default);

    public Dictionary<INamedTypeSymbol, HashSet<string>> Closed { get; } = new(SymbolEqualityComparer.Default);

    /// <summary>Whether a script may reach the member of that name on the type, as far as the list says by name.</summary>
    public bool Allows(INamedTypeSymbol type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (OpenOnly.TryGetValue(t, out var open))
                return open.Contains(name);
            if (Closed.TryGetValue(t, out var closed) && closed.Contains(name))
                return false;
        }
        return true;
    }
}
