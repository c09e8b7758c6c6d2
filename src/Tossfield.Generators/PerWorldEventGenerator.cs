using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tossfield.Generators;

/// <summary>
/// Implements every <c>static partial event</c> declared without accessors. A static facade keeps its
/// mutable state in one object per world, reached through a member named <c>Statics</c>, and that object has
/// a delegate field named like the event. The generated accessors add and remove handlers on that field, so
/// each world keeps its own subscribers while callers see an ordinary static event:
/// <code>
/// public static partial event Action&lt;bool&gt;? Pressed;
/// // generated:
/// public static partial event Action&lt;bool&gt;? Pressed { add =&gt; Statics.Pressed += value; remove =&gt; Statics.Pressed -= value; }
/// </code>
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class PerWorldEventGenerator : IIncrementalGenerator
{
    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(
        SymbolDisplayFormat.FullyQualifiedFormat.MiscellaneousOptions | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var events = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => IsStaticPartialEventDeclaration(node),
                static (syntax, cancellationToken) => Describe(syntax, cancellationToken))
            .Where(static e => e != null)
            .Select(static (e, _) => e!)
            .Collect();

        context.RegisterSourceOutput(events, static (output, all) =>
        {
            foreach (var type in all.GroupBy(e => e.TypeKey))
            {
                output.AddSource(type.First().HintName, Render(type.ToList()));
            }
        });
    }

    private static bool IsStaticPartialEventDeclaration(SyntaxNode node) =>
        node is EventFieldDeclarationSyntax declaration
        && declaration.Modifiers.Any(SyntaxKind.PartialKeyword)
        && declaration.Modifiers.Any(SyntaxKind.StaticKeyword);

    private static PerWorldEvent? Describe(GeneratorSyntaxContext syntax, System.Threading.CancellationToken cancellationToken)
    {
        var declaration = (EventFieldDeclarationSyntax)syntax.Node;
        var variable = declaration.Declaration.Variables.FirstOrDefault();
        if (variable == null || syntax.SemanticModel.GetDeclaredSymbol(variable, cancellationToken) is not IEventSymbol symbol)
        {
            return null;
        }

        // An implementing part written by hand wins; generating a second one would not compile.
        if (symbol.PartialImplementationPart != null)
        {
            return null;
        }

        var type = symbol.ContainingType;
        var chain = new List<INamedTypeSymbol>();
        for (var t = type; t != null; t = t.ContainingType)
        {
            chain.Insert(0, t);
        }

        var ns = type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString();
        var openings = string.Join("\n", chain.Select(TypeOpening));
        var typeKey = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var hintName = string.Join(".", chain.Select(t => t.MetadataName.Replace('`', '_'))) + ".PerWorldEvents.g.cs";
        if (ns.Length > 0)
        {
            hintName = ns + "." + hintName;
        }

        return new PerWorldEvent(
            typeKey,
            hintName,
            ns,
            openings,
            chain.Count,
            Accessibility(symbol.DeclaredAccessibility),
            symbol.Type.ToDisplayString(TypeFormat),
            symbol.Name);
    }

    private static string TypeOpening(INamedTypeSymbol type)
    {
        var kind = type.TypeKind == TypeKind.Struct
            ? (type.IsRecord ? "record struct" : "struct")
            : type.TypeKind == TypeKind.Interface ? "interface" : (type.IsRecord ? "record" : "class");
        var parameters = type.TypeParameters.Length == 0 ? "" : "<" + string.Join(", ", type.TypeParameters.Select(p => p.Name)) + ">";
        return "partial " + kind + " " + type.Name + parameters + "\n{";
    }

    private static string Accessibility(Accessibility accessibility) => accessibility switch
    {
        Microsoft.CodeAnalysis.Accessibility.Public => "public",
        Microsoft.CodeAnalysis.Accessibility.Internal => "internal",
        Microsoft.CodeAnalysis.Accessibility.Protected => "protected",
        Microsoft.CodeAnalysis.Accessibility.ProtectedOrInternal => "protected internal",
        Microsoft.CodeAnalysis.Accessibility.ProtectedAndInternal => "private protected",
        _ => "private",
    };

    private static string Render(IReadOnlyList<PerWorldEvent> events)
    {
        var first = events[0];
        var text = new StringBuilder();
        text.Append("// <auto-generated/>\n");
        text.Append("// Accessors of the static events declared partial: each forwards to the current world's state (Statics).\n");
        text.Append("#nullable enable\n\n");
        if (first.Namespace.Length > 0)
        {
            text.Append("namespace ").Append(first.Namespace).Append(";\n\n");
        }

        text.Append(first.TypeOpenings).Append('\n');
        foreach (var e in events)
        {
            text.Append("    ").Append(e.Accessibility).Append(" static partial event ").Append(e.Type).Append(' ').Append(e.Name).Append('\n');
            text.Append("    {\n");
            text.Append("        add => Statics.").Append(e.Name).Append(" += value;\n");
            text.Append("        remove => Statics.").Append(e.Name).Append(" -= value;\n");
            text.Append("    }\n");
        }

        for (var i = 0; i < first.Depth; i++)
        {
            text.Append("}\n");
        }

        return text.ToString();
    }
}
