/*
 * Walks the app's assembly references breadth first, loading each assembly to reach its own
 * references, and fails on the first name that starts with an Orleans prefix.
 */
using System.Reflection;

namespace App.Tests;

public class NoClusterTests
{
    [Fact]
    public void The_app_and_its_embedded_server_load_no_orleans()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>([typeof(App.Program).Assembly]);
        while (queue.Count > 0)
        {
            foreach (var name in queue.Dequeue().GetReferencedAssemblies())
            {
                // Add returns false for a name already met, which ends cycles and loads each
                // assembly at most once.
                if (!seen.Add(name.Name!)) continue;
                Assert.False(name.Name!.StartsWith("Orleans", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft.Orleans", StringComparison.Ordinal),
                    $"the app references {name.Name}");
                try
                {
                    queue.Enqueue(Assembly.Load(name));
                }
                catch (FileNotFoundException)
                {
                    // A framework facade that is not on disk references nothing of ours.
                }
            }
        }
        // Proves that the walk got as far as the embedded server; otherwise an app that no longer
        // referenced it would pass without checking it.
        Assert.Contains("Server", seen);
    }
}
