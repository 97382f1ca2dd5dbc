using System;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Platform.Generators;

/// <summary>
/// Emits the direct script bindings of a class marked <c>[ScriptBindingList]</c>: one wrapper for each method
/// name of each listed type, registered by the generated <c>RegisterBindings(ScriptVm)</c>.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ScriptBindingGenerator : IIncrementalGenerator
{
    private const string ListAttribute = "Platform.Scripting.ScriptBindingListAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var sources = context.SyntaxProvider.ForAttributeWithMetadataName(
            ListAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (syntax, cancel) =>
            {
                var list = ExposureListReader.Read((INamedTypeSymbol)syntax.TargetSymbol, syntax.SemanticModel, cancel);
                return new GeneratedSource(list.HintName, BindingEmitter.Emit(list));
            });
        context.RegisterSourceOutput(sources, static (output, source) => output.AddSource(source.HintName, source.Text));
    }

    private sealed class GeneratedSource(string hintName, string text) : IEquatable<GeneratedSource>
    {
        public string HintName { get; } = hintName;

        public string Text { get; } = text;

        public bool Equals(GeneratedSource? other) => other is not null && other.HintName == HintName && other.Text == Text;

        public override bool Equals(object? obj) => Equals(obj as GeneratedSource);

        public override int GetHashCode() => Text.GetHashCode();
    }
}
