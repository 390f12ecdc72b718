/*
 * Checks the reader on real file system entries made in a temporary folder: pipes, devices,
 * folders, links and files around the size limit. Each case asserts both the refusal and its
 * wording, since the message has to tell the user what was found. Pipes and hard links are made by
 * calling libc directly, which ties these tests to Linux.
 */
using JellyReach.Engine.IO;

namespace JellyReach.Engine.Tests.IO;

/// <summary>
/// The one reader every file from outside the game goes through: only regular files, within their limit, and a read
/// that gives up when asked to. Before it, a pipe held the reader for ever and /dev/zero was read until memory ran out.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class InputFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("jr-input-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each row pairs a label with the start of the expected message; some reasons stop early, so
    /// the test compares only that much.
    /// </summary>
    public static TheoryData<string, string> NotRegularFiles => new()
    {
        { "a pipe", "is a pipe (FIFO), not a regular file; a test file must be one." },
        { "/dev/zero", "is a device, not a regular file; a test file must be one." },
        { "/dev/urandom", "is a device, not a regular file" },
        { "a folder", "is a folder, not a regular file" },
        { "a link to a pipe", "is a pipe (FIFO), not a regular file" },
    };

    [JellyReach.Tests.LinuxTheory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task WhatIsNotARegularFile_IsRefusedAtOnce_ByWhatItIs(string what, string reason)
    {
        // Labels for a pipe, folder or link are turned into entries made here, while the /dev
        // names are already paths and pass through.
        var path = what switch
        {
            "a pipe" => Fifo("pipe"),
            "a folder" => dir,
            "a link to a pipe" => File.CreateSymbolicLink(Path.Combine(dir, "link"), Fifo("pipe2")).FullName,
            _ => what,
        };

        // The guard only keeps a broken reader from hanging the whole run; the read itself never waits.
        var read = Task.Run(() => InputFile.ReadAll(path, 1 << 20, "a test file"));
        // On a timeout WaitAsync throws TimeoutException, which fails this assertion, though the
        // stuck read itself is not stopped.
        var e = await Assert.ThrowsAsync<InputFileException>(() => read.WaitAsync(TimeSpan.FromMinutes(1)));

        Assert.Equal(path + " " + reason, e.Message[..(path.Length + 1 + reason.Length)]);
        // The folder is tested first, then any label containing "pipe", which covers the link as
        // well: the kind reported is the target's and not the link's. What remains are the
        // devices.
        Assert.Equal(what is "a folder" ? FileKind.Folder : what.Contains("pipe") ? FileKind.Pipe : FileKind.Device, InputFile.KindOf(path));
    }

    [JellyReach.Tests.LinuxFact]
    public void AFileOverItsLimit_IsRefusedWithItsSizeAndTheLimit_AndOneAtTheLimitIsRead()
    {
        var path = Path.Combine(dir, "big");
        using (var f = File.Create(path))
        {
            // Sparse: the size is there without the bytes being written.
            f.SetLength((16L << 20) + 1);
        }

        var e = Assert.Throws<InputFileException>(() => InputFile.ReadAll(path, 16L << 20, "a pointer recording"));
        // 16 MiB is 16 × 1,048,576 = 16,777,216 bytes, so this file is a single byte too large.
        Assert.Equal($"{path} is 16,777,217 bytes, over the limit of 16 MiB for a pointer recording.", e.Message);

        File.WriteAllBytes(path, new byte[4096]);
        Assert.Equal(4096, InputFile.ReadAll(path, 4096, "a test file").Length);
        // The limit is inclusive: 4096 bytes pass a limit of 4096 and fail one of 4095.
        Assert.Throws<InputFileException>(() => InputFile.ReadAll(path, 4095, "a test file"));
    }

    [JellyReach.Tests.LinuxFact]
    public void AMissingFile_IsNotFound_AndAStopAskedForEndsTheRead()
    {
        Assert.Throws<FileNotFoundException>(() => InputFile.ReadAll(Path.Combine(dir, "none"), 100, "a test file"));
        // A missing parent folder is reported in the same way as a missing file, so callers have
        // one exception to handle.
        Assert.Throws<FileNotFoundException>(() => InputFile.ReadAll(Path.Combine(dir, "none", "deeper"), 100, "a test file"));
        Assert.Equal(FileKind.Missing, InputFile.KindOf(""));

        var path = Path.Combine(dir, "file");
        File.WriteAllText(path, "content");
        using var stop = new CancellationTokenSource();
        // Cancelled before the read begins, so the outcome does not depend on timing.
        stop.Cancel();
        Assert.Throws<OperationCanceledException>(() => InputFile.ReadAll(path, 100, "a test file", stop.Token));
    }

    [JellyReach.Tests.LinuxFact]
    public void TwoNamesOfOneFile_AreTheSameEntry_ThroughEitherKindOfLink()
    {
        var save = Path.Combine(dir, "save.db");
        File.WriteAllText(save, "x");
        var soft = File.CreateSymbolicLink(Path.Combine(dir, "soft"), save).FullName;
        var hard = Path.Combine(dir, "hard");
        // A hard link is a second name for the same inode, whereas the symbolic link is an entry
        // of its own that must be followed.
        Assert.Equal(0, Link(save, hard));
        File.WriteAllText(Path.Combine(dir, "other"), "x");

        Assert.True(InputFile.SameEntry(save, soft));
        Assert.True(InputFile.SameEntry(save, hard));
        Assert.True(InputFile.SameEntry(dir, dir + "/."));
        // Both files hold the same text, so this fails if entries are compared by content.
        Assert.False(InputFile.SameEntry(save, Path.Combine(dir, "other")));
        // A name that does not exist gives false and not an exception.
        Assert.False(InputFile.SameEntry(save, Path.Combine(dir, "none")));
    }

    private string Fifo(string name)
    {
        var path = Path.Combine(dir, name);
        // The bits are mode 0644, read and write for the owner and read for the rest, less
        // whatever the umask removes; mkfifo returns 0 on success.
        Assert.Equal(0, MakeFifo(path, 0b110_100_100));
        return path;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "link", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int Link(string existing, string added);
}
