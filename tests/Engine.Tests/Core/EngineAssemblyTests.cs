using System.Reflection;

namespace Quorvane.Engine.Tests.Core;

/// <summary>The engine stands on the framework alone: it knows nothing of the game, the window
/// library or any native code, so the headless host runs it anywhere the runtime does.</summary>
public sealed class EngineAssemblyTests
{
    private static readonly Assembly Engine = typeof(World).Assembly;

    [Fact]
    public void TheEngineReferencesOnlyTheFramework()
    {
        string[] foreign = Engine.GetReferencedAssemblies()
            .Select(r => r.Name!)
            .Where(n => !(n is "netstandard" or "mscorlib" || n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft.", StringComparison.Ordinal)))
            .ToArray();
        Assert.Empty(foreign);
    }

    [Fact]
    public void TheEngineCallsNoNativeCodeAndLivesInItsOwnNamespace()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        Type[] types = Engine.GetTypes();
        string[] native = types
            .SelectMany(t => t.GetMethods(all))
            .Where(m => (m.Attributes & MethodAttributes.PinvokeImpl) != 0)
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}")
            .ToArray();
        Assert.Empty(native);

        // Compiler-made types (closures, state machines, file-local helpers) have no namespace of their own.
        string[] outside = types
            .Where(t => t.Namespace is not null && t.Namespace != "Quorvane.Engine" && !t.Namespace.StartsWith("System", StringComparison.Ordinal) && !t.Namespace.StartsWith("Microsoft", StringComparison.Ordinal))
            .Select(t => t.FullName!)
            .ToArray();
        Assert.Empty(outside);
    }
}
