using System.Collections.Concurrent;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Framework.Tests.Core;

/// <summary>A game module compiled from source in memory: its code and portable symbol bytes.</summary>
public sealed record CompiledModule(string Name, byte[] Code, byte[] Symbols);

/// <summary>Compiles small game modules against the engine, the framework and the class library.</summary>
public static class ModuleCompiler
{
    private static readonly ConcurrentDictionary<(string, string, CompiledModule?), CompiledModule> Cache = new();

    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is var f && (f.StartsWith("System.") || f is "mscorlib.dll" or "netstandard.dll" or "Engine.dll" or "Framework.dll"))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray());

    /// <summary>The module <paramref name="name"/> built from <paramref name="sources"/>; the same input gives the same bytes.</summary>
    public static CompiledModule Compile(string name, params string[] sources) => Compile(name, sources, null);

    /// <summary>The module built against another game module as well.</summary>
    public static CompiledModule Compile(string name, string[] sources, CompiledModule? reference) =>
        Cache.GetOrAdd((name, string.Join("\n//--\n", sources), reference), _ => Build(name, sources, reference));

    private static CompiledModule Build(string name, string[] sources, CompiledModule? reference)
    {
        var references = reference == null ? References.Value : [.. References.Value, MetadataReference.CreateFromImage(reference.Code)];
        var compilation = CSharpCompilation.Create(
            name,
            sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, path: $"{name}{i}.cs", encoding: Encoding.UTF8)),
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, deterministic: true));
        using var code = new MemoryStream();
        using var symbols = new MemoryStream();
        var result = compilation.Emit(code, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException("Fixture module does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return new CompiledModule(name, code.ToArray(), symbols.ToArray());
    }
}
