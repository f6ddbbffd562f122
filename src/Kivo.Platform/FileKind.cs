using System.Runtime.InteropServices;

namespace Kivo.Platform;

/// <summary>What a path names, looked at without opening it (opening a FIFO would block).</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Symlink,
    /// <summary>A FIFO, a device or a socket: never read as a file, never moved.</summary>
    Special,
    /// <summary>A symlink whose target does not exist (only when links are followed).</summary>
    DanglingLink,
}

/// <summary>File-system calls .NET has no portable public form of: the type of a path, and fsync of a directory.</summary>
public static partial class FileSystemCalls
{
    /// <summary>
    /// The kind of <paramref name="path"/>. With <paramref name="followLinks"/> a symlink is looked
    /// through (a dangling one is <see cref="FileKind.DanglingLink"/>).
    /// </summary>
    public static FileKind KindOf(string path, bool followLinks = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows()) return WindowsKindOf(path, followLinks);
        var status = default(StatusBuffer);
        var rc = followLinks ? Stat(path, ref status) : LStat(path, ref status);
        if (rc != 0)
        {
            if (followLinks && LStat(path, ref status) == 0 && (status.Mode & TypeMask) == TypeLink) return FileKind.DanglingLink;
            return Path.Exists(path) ? FileKind.Special : FileKind.Missing;
        }
        return KindOfMode(status.Mode);
    }

    private static FileKind KindOfMode(int mode) =>
        (mode & TypeMask) switch
        {
            TypeRegular => FileKind.Regular,
            TypeDirectory => FileKind.Directory,
            TypeLink => FileKind.Symlink,
            _ => FileKind.Special,
        };

    /// <summary>
    /// Opens <paramref name="path"/> for reading only if it is a regular file (a symlink is followed).
    /// The open itself cannot block: a FIFO is opened without waiting for a writer, seen for what it
    /// is and closed. Throws <see cref="FileNotFoundException"/>, <see cref="UnauthorizedAccessException"/>
    /// or <see cref="IOException"/> saying what the path is.
    /// </summary>
    public static FileStream OpenRegularForRead(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux())
        {
            // No non-blocking open here: the type is looked at first, which leaves only a narrow race.
            var kind = KindOf(path, followLinks: true);
            if (kind == FileKind.Missing) throw new FileNotFoundException($"{path}: no such file", path);
            if (kind != FileKind.Regular) throw new IOException($"{path} is {AtomicFile.Describe(kind)}, not a file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        var fd = LibcOpen(path, LinuxReadOnly | LinuxNonBlocking | LinuxCloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var kind = KindOf(path, followLinks: true);
            if (kind is FileKind.Missing) throw new FileNotFoundException($"{path}: no such file", path);
            if (kind is FileKind.DanglingLink) throw new FileNotFoundException($"{path} is {AtomicFile.Describe(kind)}", path);
            var why = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == ErrorAccess) throw new UnauthorizedAccessException($"{path}: {why}");
            throw new IOException($"{path}: {why}");
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        var status = default(StatusBuffer);
        if (FStat(handle, ref status) != 0 || KindOfMode(status.Mode) != FileKind.Regular)
        {
            var kind = KindOfMode(status.Mode);
            handle.Dispose();
            throw new IOException($"{path} is {AtomicFile.Describe(kind)}, not a file");
        }
        return new FileStream(handle, FileAccess.Read);
    }

    /// <summary>
    /// Flushes a directory's entries to disk, so that a rename into it survives a power cut.
    /// Best effort: file systems that cannot sync a directory are left as they are.
    /// </summary>
    public static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return; // NTFS journals the rename itself
        var fd = Open(directory, OpenReadOnly | OpenCloseOnExec, 0);
        if (fd < 0) return;
        try
        {
            _ = FSync(fd);
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private static FileKind WindowsKindOf(string path, bool followLinks)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists)
        {
            info = new DirectoryInfo(path);
            if (!info.Exists && info.LinkTarget == null) return FileKind.Missing;
        }
        if (info.LinkTarget != null)
        {
            if (!followLinks) return FileKind.Symlink;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target == null || !target.Exists ? FileKind.Missing : WindowsKindOf(target.FullName, false);
        }
        var a = info.Attributes;
        if ((a & FileAttributes.Device) != 0) return FileKind.Special;
        return (a & FileAttributes.Directory) != 0 ? FileKind.Directory : FileKind.Regular;
    }

    // The runtime's own native shim (libSystem.Native, shipped with every .NET on Unix) gives stat
    // in one layout on every architecture; libc's struct stat differs between them. Its file status
    // starts with two 32-bit fields, flags then mode; the buffer is larger than the whole struct.
    private const string RuntimeShim = "libSystem.Native";
    private const int TypeMask = 0xF000, TypeDirectory = 0x4000, TypeRegular = 0x8000, TypeLink = 0xA000;
    private const int OpenReadOnly = 0x0000, OpenCloseOnExec = 0x0010;

    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct StatusBuffer
    {
        public int Flags;
        public int Mode;
    }

    [LibraryImport(RuntimeShim, EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, ref StatusBuffer status);

    [LibraryImport(RuntimeShim, EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStat(string path, ref StatusBuffer status);

    [LibraryImport(RuntimeShim, EntryPoint = "SystemNative_FStat")]
    private static partial int FStat(SafeHandle fd, ref StatusBuffer status);

    // Linux's own values (the same on x86-64 and arm64); the runtime's shim has no O_NONBLOCK.
    private const int LinuxReadOnly = 0, LinuxNonBlocking = 0x800, LinuxCloseOnExec = 0x80000, ErrorAccess = 13;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int LibcOpen(string path, int flags);

    [LibraryImport(RuntimeShim, EntryPoint = "SystemNative_Open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint Open(string path, int flags, int mode);

    [LibraryImport(RuntimeShim, EntryPoint = "SystemNative_FSync")]
    private static partial int FSync(nint fd);

    [LibraryImport(RuntimeShim, EntryPoint = "SystemNative_Close")]
    private static partial int Close(nint fd);
}
