/*
 * Runs the built server as a child process, logs a client in over loopback and then sends SIGTERM.
 * It checks that the client is told, the process exits with 0 and the database is closed with
 * owner-only permissions. Each step feeds the next: the port comes from the server's output, and
 * the login produces the WAL file whose disappearance is checked at the end.
 */
using System.Diagnostics;
using ServerClient;

namespace Server.Tests.Core;

/// <summary>The built server program, stopped by SIGTERM as a service manager would.</summary>
public class StopTests
{
    [Fact]
    public async Task SigtermTellsTheClientsClosesTheDatabaseAndLeavesOnlyOwnerReadableFiles()
    {
        if (OperatingSystem.IsWindows()) return; // no SIGTERM there
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-stop-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(Server.Program).Assembly.Location, "--port", "0", "--http-port", "0", "--data-dir", dir }) start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        try
        {
            var port = 0;
            // If the output ends before the line appears, the loop stops with port still 0 and the
            // assertion below fails.
            while (await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)) is { } line)
            {
                var at = line.IndexOf("listening on 127.0.0.1:", StringComparison.Ordinal);
                if (at < 0) continue;
                port = int.Parse(line[(at + "listening on 127.0.0.1:".Length)..].Split(',')[0]);
                break;
            }
            Assert.NotEqual(0, port);
            using var client = await Client.Open(port);
            await client.Hello();
            await client.Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", new Payload()));
            await client.Expect(Ops.LoginOk);
            var db = Path.Combine(dir, "players.db");
            // Without this check before the signal, the file's absence afterwards would prove
            // nothing.
            Assert.True(File.Exists(db + "-wal"), "a logged-in player is written through the WAL");

            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString()])) await kill.WaitForExitAsync();
            var closing = await client.Expect(Ops.Closing);
            Assert.Equal(ErrorCodes.ServerStopping, closing.GetInt("code"));
            await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(0, server.ExitCode);
            Assert.False(File.Exists(db + "-wal"), "the database was closed, its WAL folded in");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
        }
        finally
        {
            // A failed assertion can leave the child running, so it is killed before its folder is
            // deleted.
            if (!server.HasExited) server.Kill();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
                // Harmless leftover.
            }
        }
    }
}
