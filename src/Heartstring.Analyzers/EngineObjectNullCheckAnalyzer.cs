using System;
using System.Collections.Generic;
using System.Linq;
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Heartstring.Analyzers;

/// <summary>
/// A destroyed engine object compares equal to null through its == operator, but <c>?.</c>,
/// <c>??</c>, <c>??=</c>, <c>is null</c> and <c>is not null</c> look at the bare reference and let a
/// destroyed object through. On an engine object, and on a reference held through one of the
/// game's or the engine's interfaces that an engine object implements (where <c>== null</c> is
/// a bare reference check as well), they are reported: write <c>== null</c> or <c>!= null</c> to
/// ask whether an engine object is still there, <c>EngineObject.Exists</c> through an interface,
/// or <c>EngineObject.HasReference</c> when only the reference matters (unsubscribing from
/// something that may be gone).
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineObjectNullCheckAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "HS0001";
    private const string EngineObject = "Heartstring.Engine.EngineObject";

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Reference check on an engine object",
        "'{0}' on {1} sees the bare reference and lets a destroyed object through; use == null or != null (EngineObject.Exists through an interface), or EngineObject.HasReference for a deliberate reference check",
        "Correctness",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "A destroyed engine object reads as null only through its == operator.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var interfaces = InterfacesOfEngineObjects(start.Compilation);
            bool Watched(ITypeSymbol type) => IsEngineObject(type) || (type.TypeKind == TypeKind.Interface && interfaces.Contains(type.OriginalDefinition));
            start.RegisterOperationAction(c => Check(c, ((IConditionalAccessOperation)c.Operation).Operation, "?.", Watched), OperationKind.ConditionalAccess);
            start.RegisterOperationAction(c => Check(c, ((ICoalesceOperation)c.Operation).Value, "??", Watched), OperationKind.Coalesce);
            start.RegisterOperationAction(c => Check(c, ((ICoalesceAssignmentOperation)c.Operation).Target, "??=", Watched), OperationKind.CoalesceAssignment);
            start.RegisterOperationAction(c => CheckPattern(c, Watched), OperationKind.IsPattern);
            // An interface has no == of its own: comparing one with null is a reference check too.
            bool WatchedInterface(ITypeSymbol type) => type.TypeKind == TypeKind.Interface && interfaces.Contains(type.OriginalDefinition);
            start.RegisterOperationAction(c => CheckComparison(c, WatchedInterface), OperationKind.Binary);
        });
    }

    private static void CheckPattern(OperationAnalysisContext c, Func<ITypeSymbol, bool> watched)
    {
        var op = (IIsPatternOperation)c.Operation;
        if (IsNullConstant(op.Pattern)) Check(c, op.Value, "is null", watched);
        else if (op.Pattern is INegatedPatternOperation { Pattern: var inner } && IsNullConstant(inner)) Check(c, op.Value, "is not null", watched);
    }

    private static void CheckComparison(OperationAnalysisContext c, Func<ITypeSymbol, bool> watched)
    {
        var op = (IBinaryOperation)c.Operation;
        if (op.OperatorKind is not (BinaryOperatorKind.Equals or BinaryOperatorKind.NotEquals)) return;
        var other = IsNull(op.RightOperand) ? op.LeftOperand : IsNull(op.LeftOperand) ? op.RightOperand : null;
        if (other == null) return;
        Check(c, Unconverted(other), op.OperatorKind == BinaryOperatorKind.Equals ? "== null" : "!= null", watched);
    }

    private static bool IsNull(IOperation operand) => Unconverted(operand).ConstantValue is { HasValue: true, Value: null };

    private static IOperation Unconverted(IOperation operand) =>
        operand is IConversionOperation { IsImplicit: true } conversion ? conversion.Operand : operand;

    private static bool IsNullConstant(IPatternOperation pattern) =>
        pattern is IConstantPatternOperation { Value: { ConstantValue: { HasValue: true, Value: null } } };

    private static void Check(OperationAnalysisContext c, IOperation checkedValue, string spelling, Func<ITypeSymbol, bool> watched)
    {
        var type = checkedValue.Type;
        if (type == null || !watched(type)) return;
        c.ReportDiagnostic(Diagnostic.Create(Rule, c.Operation.Syntax.GetLocation(), spelling, type.Name));
    }

    private static bool IsEngineObject(ITypeSymbol type)
    {
        for (var t = type as INamedTypeSymbol; t != null; t = t.BaseType)
            if (t.ToDisplayString() == EngineObject) return true;
        return false;
    }

    // The interfaces of the game's and the engine's own assemblies that some engine object of
    // theirs implements; the runtime's (formatting, disposal) are held by plain objects too.
    private static HashSet<ITypeSymbol> InterfacesOfEngineObjects(Compilation compilation)
    {
        var found = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        var assemblies = new List<IAssemblySymbol> { compilation.Assembly };
        foreach (var reference in compilation.References)
            if (compilation.GetAssemblyOrModuleSymbol(reference) is IAssemblySymbol a && IsOurs(a)) assemblies.Add(a);
        foreach (var assembly in assemblies) Collect(assembly.GlobalNamespace, found, assemblies);
        return found;
    }

    private static bool IsOurs(IAssemblySymbol assembly) => assembly.Name.StartsWith("Heartstring", StringComparison.Ordinal);

    private static void Collect(INamespaceOrTypeSymbol container, HashSet<ITypeSymbol> found, List<IAssemblySymbol> ours)
    {
        foreach (var member in container.GetMembers())
        {
            if (member is INamespaceOrTypeSymbol inner) Collect(inner, found, ours);
            if (member is not INamedTypeSymbol type || type.TypeKind != TypeKind.Class || !IsEngineObject(type)) continue;
            foreach (var i in type.AllInterfaces)
                if (ours.Contains(i.ContainingAssembly, SymbolEqualityComparer.Default)) found.Add(i.OriginalDefinition);
        }
    }
}
