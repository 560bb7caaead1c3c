/*
 * Checks ResidentTrim, which picks file mappings whose memory Linux can drop and read back from
 * disk, in three stages. Droppable chooses ranges from the text of one smaps reading, Settled
 * keeps only those that still hold in a second reading, and Run does the work on the live process.
 * The first two tests share the made-up Smaps text and run on any system; the last trims the test
 * host itself, so it needs Linux.
 */
namespace Engine.Raylib.Tests;

public class ResidentTrimTests
{
    /// <summary>
    /// Only the first libbig mapping and the font qualify; every other entry breaks at least one
    /// rule. The raw string strips the indentation, so each header and field starts at column 0 as
    /// in a real smaps file. The second test edits this text by exact match, spaces included.
    /// </summary>
    private const string Smaps = """
        55d0a0000000-55d0a2000000 rw-p 00000000 00:00 0                          [heap]
        Rss:                8192 kB
        Anonymous:          8192 kB
        Private_Dirty:      8192 kB
        VmFlags: rd wr mr mw me ac
        7f00aa000000-7f00ab000000 r-xp 00000000 fe:00 331793                     /usr/lib/libbig.so.1
        Rss:                4096 kB
        Shared_Dirty:          0 kB
        Private_Dirty:         0 kB
        Anonymous:             0 kB
        Swap:                  0 kB
        Locked:                0 kB
        VmFlags: rd ex mr mw me
        7f00ab000000-7f00ab100000 r--p 01000000 fe:00 331793                     /usr/lib/libbig.so.1
        Rss:                1024 kB
        Private_Dirty:       512 kB
        Anonymous:           512 kB
        VmFlags: rd mr mw me ac
        7f00ab100000-7f00ab200000 rw-p 01100000 fe:00 331793                     /usr/lib/libbig.so.1
        Rss:                  64 kB
        Anonymous:             0 kB
        VmFlags: rd wr mr mw me ac
        7f00ac000000-7f00ac100000 r-xs 00000000 00:01 2049                       /memfd:doublemapper (deleted)
        Rss:                1024 kB
        Anonymous:             0 kB
        VmFlags: rd ex sh mr mw me
        7f00ad000000-7f00ad010000 r--p 00000000 fe:00 4242                       /opt/app/old.so (deleted)
        Rss:                  64 kB
        Anonymous:             0 kB
        VmFlags: rd mr mw me
        7f00ae000000-7f00ae010000 r--p 00000000 fe:00 777                        /usr/share/fonts/a font.ttf
        Rss:                  64 kB
        Anonymous:             0 kB
        Private_Dirty:         0 kB
        VmFlags: rd mr mw me
        7f00ae800000-7f00ae810000 r-xp 00000000 fe:00 779                        /opt/app/App.dll
        Rss:                  64 kB
        Anonymous:             0 kB
        VmFlags: rd ex mr mw me
        7f00af000000-7f00af010000 r--p 00000000 fe:00 778                        /usr/lib/untouched.so
        Rss:                   0 kB
        Anonymous:             0 kB
        VmFlags: rd mr mw me
        7ffd00000000-7ffd00021000 rw-p 00000000 00:00 0                          [stack]
        Rss:                 132 kB
        Anonymous:           132 kB
        VmFlags: rd wr mr mw me gd ac
        """;

    [Fact]
    public void Only_clean_read_only_pages_of_files_are_dropped()
    {
        // The second argument is the program's own folder: App.dll is clean, read-only and
        // resident like the font, and is left out only because its path starts there.
        var found = ResidentTrim.Droppable(Smaps.Split('\n'), "/opt/app/");
        // The code of libbig and the font: not its relocated (anonymous) part, nothing writable,
        // shared, deleted, in the program's own folder or with nothing resident, and no heap or stack.
        Assert.Equal(new[] { (0x7f00aa000000UL, 0x7f00ab000000UL, 4096L * 1024), (0x7f00ae000000UL, 0x7f00ae010000UL, 64L * 1024) }, found);
    }

    [Fact]
    public void A_mapping_that_changed_or_gained_a_page_between_readings_is_kept()
    {
        // Replace returns the text untouched when nothing matches, so a change to the spacing or
        // line ends of Smaps would make both readings equal and fail the last assertion below.
        var before = Smaps.Split('\n');
        // libbig's code gains a private page (a loader writing it) and the font is mapped again larger.
        var after = Smaps
            .Replace("/usr/lib/libbig.so.1\nRss:                4096 kB\nShared_Dirty:          0 kB\nPrivate_Dirty:         0 kB\nAnonymous:             0 kB",
                     "/usr/lib/libbig.so.1\nRss:                4096 kB\nShared_Dirty:          0 kB\nPrivate_Dirty:         4 kB\nAnonymous:             4 kB")
            .Replace("7f00ae000000-7f00ae010000", "7f00ae000000-7f00ae020000")
            .Split('\n');
        // The same reading twice keeps both ranges, which proves that the empty result below comes
        // from the two edits.
        Assert.Equal(2, ResidentTrim.Settled(before, before, "/opt/app/").Count);
        Assert.Empty(ResidentTrim.Settled(before, after, "/opt/app/"));
    }

    [SkippableFact]
    public void Trimming_this_process_keeps_it_working()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the trim works on Linux only");
        var dropped = ResidentTrim.Run(TimeSpan.Zero);
        // A zero here would mean nothing was dropped, and the checks below would then prove
        // nothing.
        Assert.True(dropped > 0, "a running test host has clean library pages to give back");
        // Code and read-only data come back from their files on first touch.
        var text = string.Join(",", Enumerable.Range(0, 2000).Select(i => (i * 7919 % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Formatting, joining and splitting run library code after the drop. The invariant numbers
        // hold no commas, so 2000 values must split into 2000 parts.
        Assert.Equal(2000, text.Split(',').Length);
        Assert.Contains("Linux", System.Runtime.InteropServices.RuntimeInformation.OSDescription, StringComparison.OrdinalIgnoreCase);
    }
}
