/*
 * Runs EngineObjectNullCheckAnalyzer over small snippets and checks which null tests it reports.
 * Each theory row is a piece of a method body; Diagnose puts it into a generated class, compiles
 * that in memory and returns what the analyzer found. The refusing tests expect one report naming
 * the operator and the type, the passing test expects none. A row can use only the parameters c,
 * d, p, t, i and q that the snippet declares.
 */
using System.Collections.Immutable;
using Heartstring.Analyzers;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Heartstring.Game.Tests.Structure;

/// <summary>The build refuses the reference checks that let a destroyed engine object through.</summary>
public class EngineObjectCheckAnalyzerTests
{
    [Theory]
    [InlineData("c?.Tick();", "?.")]
    [InlineData("var o = c ?? d;", "??")]
    [InlineData("c ??= d;", "??=")]
    [InlineData("if (c is null) return;", "is null")]
    [InlineData("if (c is not null) c.Tick();", "is not null")]
    [InlineData("var n = c?.Object.Name;", "?.")]
    public void A_reference_check_on_an_engine_object_is_refused(string statement, string spelling)
    {
        // Single fails on a second report as well as on none, so one operator must not be reported
        // twice.
        var found = Assert.Single(Diagnose(statement));
        Assert.Equal(EngineObjectNullCheckAnalyzer.Id, found.Id);
        Assert.Contains($"'{spelling}' on Ticker", found.GetMessage());
    }

    [Theory]
    [InlineData("t?.Object.SetActive(true);", "?.", "Transform")]
    [InlineData("var u = t ?? d.Transform;", "??", "Transform")]
    [InlineData("i?.Poke();", "?.", "IPoke")]
    [InlineData("if (i == null) return;", "== null", "IPoke")]
    [InlineData("if (null != i) i.Poke();", "!= null", "IPoke")]
    [InlineData("if (i is null) return;", "is null", "IPoke")]
    public void A_transform_and_an_interface_an_engine_object_implements_are_held_to_the_same_rule(string statement, string spelling, string type)
    {
        // The message names the static type of the checked expression: i is reported as IPoke, not
        // as the Ticker that implements it.
        var found = Assert.Single(Diagnose(statement));
        Assert.Contains($"'{spelling}' on {type}", found.GetMessage());
    }

    /// <summary>
    /// These rows mark the edge of the rule. Comparing c or t with == null passes, while the same
    /// test on i is refused above; q passes with every operator because only Plain, no engine
    /// object, implements IKnock; and comparing two objects with each other is no null test.
    /// </summary>
    [Theory]
    [InlineData("if (c != null) c.Tick();")]
    [InlineData("if (c == null) c = d;")]
    [InlineData("if (EngineObject.HasReference(c)) c.Tick();")]
    [InlineData("var s = p?.Name ?? \"\"; p ??= new Plain(); if (p is null) return;")]
    [InlineData("if (t != null) t.Object.SetActive(true);")]
    [InlineData("if (EngineObject.Exists(i)) i.Poke(); if (EngineObject.HasReference(i)) i.Poke();")]
    [InlineData("if (q == null) return; q?.Knock(); var r = q ?? q;")]
    [InlineData("if (c == d) return; if (i == (IPoke)d) return;")]
    public void Asking_whether_it_is_still_there_and_checks_on_other_types_pass(string statement)
    {
        Assert.Empty(Diagnose(statement));
    }

    private static ImmutableArray<Diagnostic> Diagnose(string statement)
    {
        var source = $$"""
            using Heartstring.Engine;
            public interface IPoke { void Poke(); }
            public interface IKnock { void Knock(); }
            public sealed class Ticker : Component, IPoke { public void Tick() { } public void Poke() { } }
            public sealed class Plain : IKnock { public string Name = ""; public void Knock() { } }
            public static class Probe
            {
                public static void Run(Ticker? c, Ticker d, Plain? p, Transform? t, IPoke? i, IKnock? q)
                {
                    {{statement}}
                }
            }
            """;
        // The snippet needs real references to bind its types. The engine may already be among the
        // test host's assemblies, hence the Distinct below.
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(Heartstring.Engine.Runner).Assembly.Location);
        var compilation = CSharpCompilation.Create("Probe", new[] { CSharpSyntaxTree.ParseText(source) },
            paths.Distinct().Select(p => MetadataReference.CreateFromFile(p)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A snippet that does not compile would leave the analyzer with unbound types and could
        // pass the empty case for the wrong reason, so errors stop the test here. Warnings are let
        // through.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        // Only the analyzer's own reports come back, so nullable warnings from the compiler do not
        // disturb the counts.
        return compilation.WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new EngineObjectNullCheckAnalyzer()))
            .GetAnalyzerDiagnosticsAsync().GetAwaiter().GetResult();
    }
}
