namespace EndToEnd.Tests;

/// <summary>A fresh folder for one test's players, scripts and screenshots; kept when the test fails (for the pictures).</summary>
public sealed class Workspace : IDisposable
{
    public Workspace(string name)
    {
        Root = Directory.CreateTempSubdirectory($"e2e-{name}-").FullName;
    }

    public string Root { get; }

    public bool Keep { get; set; } = true;

    public string Dir(string name) => Directory.CreateDirectory(Path.Combine(Root, name)).FullName;

    /// <summary>Writes a script file and returns its path.</summary>
    public string Script(string name, string text)
    {
        var path = Path.Combine(Root, name + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Removes the folder; call at the end of a test that passed (E2E_KEEP=1 keeps it, to look at the pictures).</summary>
    public void Passed() => Keep = Environment.GetEnvironmentVariable("E2E_KEEP") == "1";

    public void Dispose()
    {
        if (Keep) return;
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
