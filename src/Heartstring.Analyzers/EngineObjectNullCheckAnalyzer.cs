using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Heartstring.Analyzers;

/// <summary>
/// A destroyed engine object compares equal to null through its == operator, but <c>?.</c>,
/// <c>??</c>, <c>??=</c>, <c>is null</c> and <c>is not null</c> look at the bare reference and let a
/// destroyed object through. On an engine object they are reported: write <c>== null</c> or
/// <c>!= null</c> to ask whether it is still there, or <c>EngineObject.HasReference</c> when only
/// the reference matters (unsubscribing from something that may be gone).
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineObjectNullCheckAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "HS0001";
    private const string EngineObject = "Heartstring.Engine.EngineObject";

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Reference check on an engine object",
        "'{0}' on {1} sees the bare reference and lets a destroyed object through; use == null or != null, or EngineObject.HasReference for a deliberate reference check",
        "Correctness",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "A destroyed engine object reads as null only through its == operator.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterOperationAction(c => Check(c, ((IConditionalAccessOperation)c.Operation).Operation, "?."), OperationKind.ConditionalAccess);
        context.RegisterOperationAction(c => Check(c, ((ICoalesceOperation)c.Operation).Value, "??"), OperationKind.Coalesce);
        context.RegisterOperationAction(c => Check(c, ((ICoalesceAssignmentOperation)c.Operation).Target, "??="), OperationKind.CoalesceAssignment);
        context.RegisterOperationAction(CheckPattern, OperationKind.IsPattern);
    }

    private static void CheckPattern(OperationAnalysisContext c)
    {
        var op = (IIsPatternOperation)c.Operation;
        if (IsNullConstant(op.Pattern)) Check(c, op.Value, "is null");
        else if (op.Pattern is INegatedPatternOperation { Pattern: var inner } && IsNullConstant(inner)) Check(c, op.Value, "is not null");
    }

    private static bool IsNullConstant(IPatternOperation pattern) =>
        pattern is IConstantPatternOperation { Value: { ConstantValue: { HasValue: true, Value: null } } };

    private static void Check(OperationAnalysisContext c, IOperation checkedValue, string spelling)
    {
        var type = checkedValue.Type;
        if (type == null || !IsEngineObject(type)) return;
        c.ReportDiagnostic(Diagnostic.Create(Rule, c.Operation.Syntax.GetLocation(), spelling, type.Name));
    }

    private static bool IsEngineObject(ITypeSymbol type)
    {
        for (var t = type as INamedTypeSymbol; t != null; t = t.BaseType)
            if (t.ToDisplayString() == EngineObject) return true;
        return false;
    }
}
