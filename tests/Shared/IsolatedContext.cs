using System.Reflection;
using System.Runtime.Loader;

namespace Shared.Testing;

/// <summary>
/// Loads a program's own assemblies afresh beside the main assembly at <c>mainAssembly</c>, so
/// each player's copy of the game keeps its own singletons; the framework comes from the default context.
/// </summary>
internal sealed class IsolatedContext(string name, string mainAssembly) : AssemblyLoadContext(name, isCollectible: true)
{
    private readonly AssemblyDependencyResolver _resolver = new(mainAssembly);

    protected override Assembly? Load(AssemblyName name)
    {
        var path = _resolver.ResolveAssemblyToPath(name);
        return path == null ? null : LoadFromAssemblyPath(path);
    }
}
