/*
 * Checks AppLog against real files in a temporary folder that is deleted even when an assertion
 * fails. One test covers folding of repeated lines and rotation by size, the other a path that
 * can't be opened as a file.
 */
using Engine;

namespace App.Tests;

public class AppLogTests
{
    [Fact]
    public void A_flood_of_lines_is_folded_and_the_files_stay_bounded()
    {
        var dir = Directory.CreateTempSubdirectory("app-log-").FullName;
        try
        {
            var path = Path.Combine(dir, "app.log");
            var log = new AppLog(path, maxBytes: 4096, keptFiles: 2);
            log.Write(LogLevel.Debug, "start");
            for (var i = 0; i < 100_000; i++) log.Write(LogLevel.Error, "bad frame from the server");
            log.Write(LogLevel.Debug, "after");
            // Read without a Flush, so the lines must already be in the file when Write returns.
            var text = File.ReadAllText(path);
            Assert.Equal(1, Count(text, "bad frame from the server"));
            // Of 100,000 equal lines the first is written out and the other 99,999 are only
            // counted; a different line brings out the count.
            Assert.Contains("(the line above repeated 99999 more times)", text);
            Assert.True(text.IndexOf("after", StringComparison.Ordinal) > text.IndexOf("repeated", StringComparison.Ordinal));

            // Lines that differ each time rotate through a bounded set of files.
            for (var i = 0; i < 5000; i++) log.Write(LogLevel.Debug, $"frame {i}");
            log.Flush();
            var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(new[] { "app.log", "app.log.1", "app.log.2" }, files);
            // The 5000 messages alone come to 48,890 characters, far above the 3 x 4096 = 12,288
            // bytes allowed, so old lines have to be dropped.
            Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
            Assert.Contains("frame 4999", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_given_up_without_throwing()
    {
        var dir = Directory.CreateTempSubdirectory("app-log-").FullName;
        try
        {
            // A folder where the file should be: every write fails.
            var path = Path.Combine(dir, "app.log");
            Directory.CreateDirectory(path);
            var log = new AppLog(path);
            log.Write(LogLevel.Error, "one");
            log.Write(LogLevel.Error, "two");
            log.Flush();
            // Getting here shows that neither the writes nor the flush threw, and the folder was
            // left in place.
            Assert.True(Directory.Exists(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        // Moving on by one character counts overlapping matches too: "aa" is found twice in "aaa".
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
