/*
 * Checks on Unix that SafeFile.EnsureOwnerOnly leaves a file readable and writable by its owner
 * alone, whether the call creates it or finds it there, and that existing text survives.
 */
using FabloRix.Framework;

namespace FabloRix.Tests.Framework;

public class OwnerOnlyFileTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void AppendedFilesAreCreatedOrSetReadableByTheirOwnerOnly()
    {
        if (OperatingSystem.IsWindows()) return; // Unix modes only
        var dir = Directory.CreateTempSubdirectory("fablorix-modes-").FullName;
        try
        {
            var fresh = Path.Combine(dir, "app.log");
            SafeFile.EnsureOwnerOnly(fresh);
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(fresh));

            var old = Path.Combine(dir, "journal.jsonl");
            File.WriteAllText(old, "kept\n");
            // The mode is widened to 0644 explicitly, because a strict umask could already have
            // created the file as 0600 and the check would then prove nothing.
            File.SetUnixFileMode(old, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            SafeFile.EnsureOwnerOnly(old);
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(old));
            Assert.Equal("kept\n", File.ReadAllText(old));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
