using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tapolis.Game.Generators;

/// <summary>
/// Writes out, for every behaviour of the game, what the scene needs to wire it: an assignment for each
/// public field that refers to a scene part, a lookup of those fields by name, and a delegate for each
/// public operation a button or slider can call (no argument, an int or a float). The scene builder
/// calls these instead of reflecting over the classes, so trimming and ahead-of-time compilation keep
/// every wire intact.
/// </summary>
[Generator]
public sealed class SceneWiringGenerator : IIncrementalGenerator
{
    private const string Platform = "Tapolis.Game.Platform";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (ctx, _) => Describe(ctx.SemanticModel.GetDeclaredSymbol((ClassDeclarationSyntax)ctx.Node) as INamedTypeSymbol))
            .Where(static t => t is not null)
            .Collect();

        context.RegisterSourceOutput(types, static (spc, all) =>
        {
            var unique = all.Select(t => t!).GroupBy(t => t.FullName).Select(g => g.First()).OrderBy(t => t.FullName, System.StringComparer.Ordinal).ToList();
            spc.AddSource("GeneratedWiring.g.cs", Emit(unique));
        });
    }

    /// <summary>One behaviour, reduced to plain texts so the generator's cache compares it by value.</summary>
    private sealed class TypeModel : System.IEquatable<TypeModel>
    {
        public TypeModel(string fullName, string shortName, string fields, string lookups, string actions, string intActions, string floatActions)
        {
            FullName = fullName;
            ShortName = shortName;
            Fields = fields;
            Lookups = lookups;
            Actions = actions;
            IntActions = intActions;
            FloatActions = floatActions;
        }

        public string FullName { get; }
        public string ShortName { get; }
        public string Fields { get; }
        public string Lookups { get; }
        public string Actions { get; }
        public string IntActions { get; }
        public string FloatActions { get; }

        private string Key => FullName + "\0" + Fields + "\0" + Lookups + "\0" + Actions + "\0" + IntActions + "\0" + FloatActions;

        public bool Equals(TypeModel? other) => other is not null && Key == other.Key;
        public override bool Equals(object? obj) => Equals(obj as TypeModel);
        public override int GetHashCode() => Key.GetHashCode();
    }

    private static TypeModel? Describe(INamedTypeSymbol? type)
    {
        if (type is null || type.IsAbstract || type.IsGenericType || !DerivesFrom(type, Platform + ".Behaviour")) return null;
        if (!IsReachable(type)) return null;

        var fullName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var fields = new StringBuilder();
        var lookups = new StringBuilder();
        var actions = new StringBuilder();
        var intActions = new StringBuilder();
        var floatActions = new StringBuilder();
        var seenFields = new HashSet<string>();
        var seenMethods = new HashSet<string>();

        for (var t = type; t is not null && !IsPlatformBase(t); t = t.BaseType)
        {
            foreach (var member in t.GetMembers())
            {
                switch (member)
                {
                    case IFieldSymbol f when f.DeclaredAccessibility == Accessibility.Public && !f.IsStatic && !f.IsReadOnly && !f.IsConst
                                             && IsSceneReference(f.Type) && seenFields.Add(f.Name):
                    {
                        var fieldType = f.Type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
                        var lookup = f.Type.ToDisplayString() == Platform + ".SceneObject"
                            ? $"references.Object(\"{f.Name}\")"
                            : $"references.Component<{fieldType}>(\"{f.Name}\")";
                        fields.Append($"            target.{f.Name} = {lookup};\n");
                        lookups.Append($"                case \"{f.Name}\": value = target.{f.Name}; return true;\n");
                        break;
                    }
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary && m.DeclaredAccessibility == Accessibility.Public
                                              && !m.IsStatic && !m.IsGenericMethod && m.ReturnsVoid:
                    {
                        if (m.Parameters.Length == 0 && seenMethods.Add(m.Name + "()"))
                            actions.Append($"                case \"{m.Name}\": return target.{m.Name};\n");
                        else if (m.Parameters.Length == 1 && m.Parameters[0].RefKind == RefKind.None)
                        {
                            var p = m.Parameters[0].Type.SpecialType;
                            if (p == SpecialType.System_Int32 && seenMethods.Add(m.Name + "(int)"))
                                intActions.Append($"                case \"{m.Name}\": return target.{m.Name};\n");
                            else if (p == SpecialType.System_Single && seenMethods.Add(m.Name + "(float)"))
                                floatActions.Append($"                case \"{m.Name}\": return target.{m.Name};\n");
                        }
                        break;
                    }
                }
            }
        }

        return new TypeModel(fullName, type.Name, fields.ToString(), lookups.ToString(), actions.ToString(), intActions.ToString(), floatActions.ToString());
    }

    private static bool IsReachable(INamedTypeSymbol type)
    {
        for (ISymbol? s = type; s is INamedTypeSymbol n; s = n.ContainingType)
            if (n.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal)) return false;
        return true;
    }

    private static bool IsPlatformBase(INamedTypeSymbol t)
    {
        var name = t.ToDisplayString();
        return name is Platform + ".Behaviour" or Platform + ".Component" or "object";
    }

    private static bool DerivesFrom(INamedTypeSymbol type, string baseName)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (t.ToDisplayString() == baseName) return true;
        return false;
    }

    private static bool IsSceneReference(ITypeSymbol type)
    {
        if (type is not INamedTypeSymbol named) return false;
        if (named.ToDisplayString().TrimEnd('?') == Platform + ".SceneObject") return true;
        for (var t = named; t is not null; t = t.BaseType)
            if (t.ToDisplayString() == Platform + ".Component") return true;
        return false;
    }

    private static string Emit(IReadOnlyList<TypeModel> types)
    {
        var s = new StringBuilder();
        s.Append("// <auto-generated/>\n#nullable enable\n\nnamespace Tapolis.Game.Platform;\n\n");
        s.Append("internal static class GeneratedWiring\n{\n");

        s.Append("    public static bool Wire(global::Tapolis.Game.Platform.Behaviour behaviour, global::Tapolis.Game.Platform.SceneReferences references)\n    {\n");
        foreach (var t in types)
        {
            s.Append($"        if (behaviour.GetType() == typeof({t.FullName}))\n        {{\n");
            if (t.Fields.Length > 0) s.Append($"            var target = ({t.FullName})behaviour;\n").Append(t.Fields);
            s.Append("            return true;\n        }\n");
        }
        s.Append("        return false;\n    }\n\n");

        s.Append("    public static bool TryGetField(global::Tapolis.Game.Platform.Behaviour behaviour, string name, out object? value)\n    {\n");
        foreach (var t in types.Where(t => t.Lookups.Length > 0))
        {
            s.Append($"        if (behaviour.GetType() == typeof({t.FullName}))\n        {{\n");
            s.Append($"            var target = ({t.FullName})behaviour;\n            switch (name)\n            {{\n").Append(t.Lookups);
            s.Append("            }\n        }\n");
        }
        s.Append("        value = null;\n        return false;\n    }\n\n");

        Operations(s, types, "global::System.Action", "Operation", t => t.Actions);
        Operations(s, types, "global::System.Action<int>", "IntOperation", t => t.IntActions);
        Operations(s, types, "global::System.Action<float>", "FloatOperation", t => t.FloatActions);
        s.Append("}\n");
        return s.ToString();
    }

    private static void Operations(StringBuilder s, IReadOnlyList<TypeModel> types, string delegateType, string name, System.Func<TypeModel, string> cases)
    {
        s.Append($"    public static {delegateType}? {name}(global::Tapolis.Game.Platform.Behaviour behaviour, string operation)\n    {{\n");
        foreach (var t in types.Where(t => cases(t).Length > 0))
        {
            s.Append($"        if (behaviour.GetType() == typeof({t.FullName}))\n        {{\n");
            s.Append($"            var target = ({t.FullName})behaviour;\n            switch (operation)\n            {{\n").Append(cases(t));
            s.Append("            }\n        }\n");
        }
        s.Append("        return null;\n    }\n\n");
    }
}
