using Shared.Testing;
using System.Reflection;
using System.Runtime.Loader;

namespace PlayBench;

/// <summary>
/// One player's app: a <see cref="DropClient"/> in an assembly load context of its own, so each
/// player has its own game manager, connector and store, as separate apps would. Calls cross by
/// reflection with plain values.
/// </summary>
public sealed class DropPlayer : IDisposable
{
    private static readonly string BenchAssembly = typeof(DropPlayer).Assembly.Location;
    private readonly AssemblyLoadContext _context;
    private readonly object _driver;
    private readonly Type _type;

    public DropPlayer(string name, int port, bool funniest, string folder)
    {
        Name = name;
        _context = new IsolatedContext("drops-" + name, BenchAssembly);
        var assembly = _context.LoadFromAssemblyPath(BenchAssembly);
        _type = assembly.GetType(typeof(DropClient).FullName!, throwOnError: true)!;
        _driver = Activator.CreateInstance(_type, name, port, funniest, folder)!;
    }

    public string Name { get; }

    public object? Call(string method, params object?[] args)
    {
        try
        {
            return _type.GetMethod(method)!.Invoke(_driver, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new InvalidOperationException($"{Name}: {method} failed: {e.InnerException}", e.InnerException);
        }
    }

    public T Get<T>(string property) => (T)_type.GetProperty(property)!.GetValue(_driver)!;

    public string Screen => Get<string>(nameof(DropClient.Screen));
    public string Id => Get<string>(nameof(DropClient.PlayerId));
    public void Step(float seconds) => Call(nameof(DropClient.Step), seconds);
    public string Act(double think, bool holdEnd) => (string)Call(nameof(DropClient.Act), think, holdEnd)!;

    public void Dispose()
    {
        (_driver as IDisposable)?.Dispose();
        _context.Unload();
    }
}
