/*
 * Finds the repository folder by walking up from the current directory to the solution file, and
 * creates the folders that output files need.
 */
namespace ArtGen;

static class Repo
{
    public static string FindRoot()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FabloRix.sln")))
            dir = dir.Parent;
        if (dir == null)
            throw new InvalidOperationException("Run ArtGen from inside the repository (FabloRix.sln not found above the current folder).");
        return dir.FullName;
    }

    /// <summary>
    /// Returns the path unchanged so that the call can wrap a path argument.
    /// </summary>
    public static string Ensure(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
