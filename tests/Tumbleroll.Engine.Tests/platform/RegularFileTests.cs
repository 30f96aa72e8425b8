/*
 * Puts folders, pipes, devices and oversized files where a small regular file belongs, and checks
 * that RegularFile refuses them with a clear message. For the faults, PutFault prepares the path
 * and Use then opens it in one of four ways. The other tests cover ordinary writing, file modes
 * and AtomicFile writing through a symbolic link. Each test case works in its own temporary
 * folder, which Dispose deletes.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Platform;

/// <summary>The one way the game opens its files: regular files only, never waiting on a pipe, never read past its kind's size.</summary>
public sealed partial class RegularFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumbleroll-test-files").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string> Faults => new()
    {
        // Each of these would block, or grow without end, if opened as a plain file.
        { "pipe", "read" }, { "pipe", "write" }, { "pipe", "append" },
        { "endless device", "read" }, { "endless device", "header" }, { "endless device", "write" },
        { "folder", "read" }, { "folder", "append" },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void What_is_not_a_regular_file_is_refused_untouched_and_named(string fault, string use)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and /dev/zero");
        var path = Path.Combine(_folder, "device-id");
        PutFault(path, fault);

        var e = Assert.Throws<NotRegularFileException>(() => Use(path, use));
        Assert.Equal($"{path} is not a regular file (a folder, a pipe or a device)", e.Message);
        // Still what it was: nothing replaced it or was written through it.
        Assert.Equal(fault == "folder", Directory.Exists(path));
        // The device is reached through a symbolic link, so a link that is still there shows the
        // write did not put a new file in its place. The pipe and the folder have no link target.
        Assert.Equal(fault == "endless device", new FileInfo(path).LinkTarget != null);
    }

    /// <summary>
    /// The "header" use opens and closes without reading, so the refusal has to come from the
    /// opening itself. The two writing uses send a byte, so an opening wrongly let through would
    /// also try to change its target. An unknown use does nothing, and the caller's Assert.Throws
    /// then fails.
    /// </summary>
    private static void Use(string path, string use)
    {
        switch (use)
        {
            case "read": RegularFile.ReadAllText(path, FileKind.DeviceId); break;
            case "header": using (RegularFile.OpenRead(path, FileKind.Image)) { } break;
            case "write": using (var f = RegularFile.OpenWrite(path)) f.WriteByte(1); break;
            case "append": using (var f = RegularFile.OpenWrite(path, append: true)) f.WriteByte(1); break;
        }
    }

    [Fact]
    public void A_file_larger_than_its_kind_may_be_is_refused_unread_with_the_limit()
    {
        var path = Path.Combine(_folder, "device-id");
        // ASCII digits take one byte each and no byte order mark is written, so the file is
        // exactly the 2000 bytes the message must name.
        File.WriteAllText(path, new string('7', 2000));
        var e = Assert.Throws<FileTooLargeException>(() => RegularFile.ReadAllText(path, FileKind.DeviceId));
        Assert.Equal($"{path} is 2000 bytes long, more than the 1024 bytes the device id may hold", e.Message);
        Assert.Throws<FileTooLargeException>(() => RegularFile.OpenRead(path, FileKind.DeviceId));
    }

    [Fact]
    public void Writing_empties_or_appends_to_a_regular_file_and_a_private_one_is_made_owner_only()
    {
        var path = Path.Combine(_folder, "events.jsonl");
        File.WriteAllText(path, "a long first line\n");
        // Octal 644: the owner writes and everyone reads. The file exists with this mode
        // beforehand, so privateToUser must tighten an old file and not only set the mode of a new
        // one.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        using (var f = RegularFile.OpenWrite(path, append: true, privateToUser: true)) f.Write("b\n"u8);
        Assert.Equal(["a long first line", "b"], RegularFile.ReadAllLines(path, FileKind.EventLog));
        // Opened without append, the file must be emptied first, or the tail of the longer old
        // text would follow "c". The private mode is not asked for again, so the check below also
        // shows that it survives emptying.
        using (var f = RegularFile.OpenWrite(path)) f.Write("c\n"u8);
        Assert.Equal("c\n", RegularFile.ReadAllText(path, FileKind.EventLog));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        var missingFolder = Path.Combine(_folder, "no such folder", "x");
        // Assert.Throws wants the exact type: with the folder missing, writing reports the
        // directory while reading reports the file.
        Assert.Throws<DirectoryNotFoundException>(() => RegularFile.OpenWrite(missingFolder));
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(missingFolder, FileKind.DeviceId));
    }

    [SkippableFact]
    public void A_file_replaced_through_a_symbolic_link_stays_linked_and_private()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "symbolic links and file modes");
        var real = Directory.CreateDirectory(Path.Combine(_folder, "elsewhere")).FullName;
        var target = Path.Combine(real, "prefs.json");
        File.WriteAllText(target, "{}");
        var link = Path.Combine(_folder, "prefs.json");
        File.CreateSymbolicLink(link, target);

        // A plain rename over this path would replace the link with a file and leave "{}" in the
        // target. The link and the target's text are therefore both checked.
        AtomicFile.Write(link, "{\"a\":1}"u8);
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal("{\"a\":1}", File.ReadAllText(target));
        if (OperatingSystem.IsLinux()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
    }
}
