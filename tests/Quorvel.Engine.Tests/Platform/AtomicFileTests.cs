/*
 * Exercises AtomicFile against real files in a temporary folder: what a write leaves behind, when
 * the folder flush happens, and which access modes files and folders get. xUnit builds a new
 * instance for each test, so a test starts with its own TempFolder and Dispose removes it
 * afterwards. Two tests pass a callback to Write, which runs once the temporary file is complete
 * but before the rename, and use it to observe or abort the write at that point.
 */
using System.Runtime.Versioning;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Replaces_the_contents_and_leaves_no_temporary_file()
    {
        var path = _dir.File("a.txt");
        // The longer text goes first, so a write that overwrote in place without truncating would
        // leave a tail of it behind the second text.
        AtomicFile.WriteAllText(path, "first, and rather longer than the second");
        AtomicFile.WriteAllText(path, "sống");

        Assert.Equal("sống", File.ReadAllText(path));
        Assert.Equal([0x73, 0xE1, 0xBB, 0x91, 0x6E, 0x67], File.ReadAllBytes(path)); // UTF-8, no byte order mark
        Assert.Equal(["a.txt"], Directory.GetFiles(_dir.Root).Select(Path.GetFileName));
    }

    [UnixFact]
    public void The_folder_is_flushed_and_a_folder_that_cannot_be_opened_is_an_error()
    {
        Assert.True(AtomicFile.FlushFolder(_dir.Root));
        Assert.Throws<IOException>(() => AtomicFile.FlushFolder(_dir.File("missing")));
    }

    [UnixFact]
    public void A_write_flushes_its_folder_after_the_rename()
    {
        var path = _dir.File("a.txt");
        AtomicFile.WriteAllText(path, "old");
        // The counter keeps what earlier writes on this thread added, so the test compares against
        // a starting value instead of a fixed number.
        var before = AtomicFile.FolderFlushesOnThisThread;
        var atRename = -1;

        AtomicFile.Write(path, "new"u8, null, _ => atRename = AtomicFile.FolderFlushesOnThisThread);

        // The callback still sees the starting count and the finished write shows one more, which
        // places the flush after the rename.
        Assert.Equal((before, before + 1), (atRename, AtomicFile.FolderFlushesOnThisThread));
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void A_crash_before_the_rename_keeps_the_old_file_and_the_next_write_still_works()
    {
        var path = _dir.File("a.txt");
        AtomicFile.WriteAllText(path, "old");

        string? temp = null;
        // Throwing from the callback stops the write before its rename; the path is captured first
        // so the abandoned file can be inspected.
        Assert.Throws<SimulatedCrashException>(() => AtomicFile.Write(path, "new"u8, null, t =>
        {
            temp = t;
            throw new SimulatedCrashException();
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.NotNull(temp);
        Assert.Equal("new", File.ReadAllText(temp)); // the new contents were complete, only the rename was lost
        // A rename replaces a file in one step only within one file system, hence the check that
        // the temporary file sits beside its target.
        Assert.Equal(_dir.Root, Path.GetDirectoryName(temp));

        AtomicFile.WriteAllText(path, "newer");
        Assert.Equal("newer", File.ReadAllText(path));

        AtomicFile.DeleteLeftovers(path);
        Assert.False(File.Exists(temp));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Deleting_leftovers_touches_only_the_temporary_files_of_that_target()
    {
        var path = _dir.File("a.txt");
        AtomicFile.WriteAllText(path, "keep");
        // The neighbours differ from the real leftover in one part each: this one lacks the tmp
        // suffix, the next has another target's name.
        File.WriteAllText(_dir.File("a.txt.bak"), "keep");
        File.WriteAllText(_dir.File("b.txt.tmp-0011223344556677"), "another target's");
        File.WriteAllText(_dir.File("a.txt.tmp-0011223344556677"), "leftover");

        AtomicFile.DeleteLeftovers(path);

        Assert.Equal(["a.txt", "a.txt.bak", "b.txt.tmp-0011223344556677"], Directory.GetFiles(_dir.Root).Select(Path.GetFileName).Order());
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void The_file_gets_the_mode_asked_for_even_over_a_wider_old_file()
    {
        var path = _dir.File("secret");
        File.WriteAllText(path, "old");
        // Starts from a file readable by group and others, so keeping the old file's mode would
        // fail the final check.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        AtomicFile.WriteAllBytes(path, "new"u8, AtomicFile.OwnerOnlyFile);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void A_folder_it_creates_is_owner_only_and_an_existing_one_is_left_alone()
    {
        var created = _dir.File("new", "deeper");
        AtomicFile.EnsureFolder(created);
        Assert.Equal(AtomicFile.OwnerOnlyFolder, File.GetUnixFileMode(created));

        var existing = _dir.File("existing");
        Directory.CreateDirectory(existing);
        // Group access makes this mode differ from OwnerOnlyFolder, so tightening an existing
        // folder would show.
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute;
        File.SetUnixFileMode(existing, open);
        AtomicFile.EnsureFolder(existing);
        Assert.Equal(open, File.GetUnixFileMode(existing));
    }
}
