using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Platform.Generators;

/// <summary>
/// Writes the list's binding table: the wrappers looked up by member name, then by type, when a script first
/// reaches the member, so that start-up makes no delegate for a member no script uses.
/// </summary>
internal static class TableEmitter
{
    /// <summary>One wrapper: the type's name as code, the member's name, whether static, and the wrapper's name.</summary>
    internal readonly struct Entry(string type, string member, bool isStatic, string wrapper)
    {
        public string Type { get; } = type;

        public string Member { get; } = member;

        public bool IsStatic { get; } = isStatic;

        public string Wrapper { get; } = wrapper;
    }

    public static void Emit(StringBuilder text, List<Entry> methods, List<Entry> getters, List<Entry> setters, List<Entry> constructors)
    {
        text.AppendLine();
        text.AppendLine("    private sealed class BindingTable : global::Platform.Scripting.IScriptBindingTable");
        text.AppendLine("    {");
        EmitLookup(text, "Method", methods);
        EmitLookup(text, "Getter", getters);
        EmitLookup(text, "Setter", setters);
        EmitMembers(text, "Methods", methods);
        EmitMembers(text, "Getters", getters);
        EmitMembers(text, "Setters", setters);
        EmitConstructors(text, constructors);
        text.AppendLine("    }");
    }

    private static void EmitLookup(StringBuilder text, string name, List<Entry> entries) =>
        EmitSwitch(text, name + "(global::System.Type type, string name, bool isStatic)", "name", entries,
            e => "isStatic == " + (e.IsStatic ? "true" : "false") + " && type == typeof(" + e.Type + ")");

    // By the type's full name first, so that a lookup compares one type or two.
    private static void EmitConstructors(StringBuilder text, List<Entry> entries)
    {
        EmitSwitch(text, "Constructor(global::System.Type type)", "type.FullName", entries, e => "type == typeof(" + e.Type + ")");
        text.AppendLine("        public global::System.Collections.Generic.IEnumerable<global::System.Type> Constructors");
        text.AppendLine("        {");
        text.AppendLine("            get");
        text.AppendLine("            {");
        foreach (var entry in entries)
            text.Append("                yield return typeof(").Append(entry.Type).AppendLine(");");
        text.AppendLine("                yield break;");
        text.AppendLine("            }");
        text.AppendLine("        }");
    }

    // A lookup that switches on the entries' member names (a constructor's: its type's full name), then tests each.
    private static void EmitSwitch(StringBuilder text, string signature, string subject, List<Entry> entries, Func<Entry, string> test)
    {
        text.Append("        public global::Platform.Scripting.ScriptBinding ").AppendLine(signature);
        text.AppendLine("        {");
        if (entries.Count > 0)
        {
            text.Append("            switch (").Append(subject).AppendLine(")");
            text.AppendLine("            {");
            foreach (var group in entries.GroupBy(e => e.Member))
            {
                text.Append("                case \"").Append(group.Key).AppendLine("\":");
                foreach (var entry in group)
                    text.Append("                    if (").Append(test(entry)).Append(") return ").Append(entry.Wrapper).AppendLine(";");
                text.AppendLine("                    break;");
            }
            text.AppendLine("            }");
        }
        text.AppendLine("            return null;");
        text.AppendLine("        }");
    }

    private static void EmitMembers(StringBuilder text, string name, List<Entry> entries)
    {
        text.Append("        public global::System.Collections.Generic.IEnumerable<(global::System.Type Type, string Name, bool IsStatic)> ").AppendLine(name);
        text.AppendLine("        {");
        text.AppendLine("            get");
        text.AppendLine("            {");
        foreach (var entry in entries)
        {
            text.Append("                yield return (typeof(").Append(entry.Type).Append("), \"").Append(entry.Member).Append("\", ")
                .Append(entry.IsStatic ? "true" : "false").AppendLine(");");
        }
        text.AppendLine("                yield break;");
        text.AppendLine("            }");
        text.AppendLine("        }");
    }
}
