using System.Runtime.InteropServices;

namespace Vanguard.Engine.Storage;

/// What a path in the data folder is. Only a regular file is ever opened: a named pipe blocks the
/// open, a device such as /dev/zero never ends a read.
public enum DataFileKind { Missing, Regular, Directory, Other }

/// <summary>
/// The careful way to the files of the player's data folder: folders made private to the user (0700),
/// files created private (0600), only regular files opened, sizes checked before reading, and the folder
/// synced after a rename so that the rename itself survives a power cut.
/// </summary>
public static partial class DataFiles
{
    public const UnixFileMode PRIVATE_FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode PRIVATE_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// Creates the folder (and its parents) private to the user where the system has such modes.
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, PRIVATE_FOLDER);
    }

    /// What the path is, following links (a link to a device is a device).
    public static DataFileKind KindOf(string path) => KindOf(path, out _);

    /// As above, with a word for what it is ("named pipe", "character device").
    public static DataFileKind KindOf(string path, out string what)
    {
        what = "missing";
        if (Directory.Exists(path)) { what = "folder"; return DataFileKind.Directory; }
        if (!File.Exists(path) && !IsLink(path)) return DataFileKind.Missing;
        if (OperatingSystem.IsWindows())
        {
            what = "file";
            return File.GetAttributes(path).HasFlag(FileAttributes.Device) ? DataFileKind.Other : DataFileKind.Regular;
        }
        int type = UnixFileType(path);
        switch (type)
        {
            case S_IFREG: what = "file"; return DataFileKind.Regular;
            case S_IFDIR: what = "folder"; return DataFileKind.Directory;
            case -2: what = "missing"; return DataFileKind.Missing; // a link to nothing
            case -1: what = "file"; return DataFileKind.Regular;    // the system would not say: trust the bounded reads
            case S_IFIFO: what = "named pipe"; return DataFileKind.Other;
            case S_IFCHR: what = "character device"; return DataFileKind.Other;
            case S_IFBLK: what = "block device"; return DataFileKind.Other;
            case S_IFSOCK: what = "socket"; return DataFileKind.Other;
            default: what = "special file"; return DataFileKind.Other;
        }
    }

    /// Throws an IOException naming the path when it exists and is not a regular file.
    public static void RequireRegularOrMissing(string path)
    {
        var kind = KindOf(path, out var what);
        if (kind is DataFileKind.Regular or DataFileKind.Missing) return;
        throw new IOException($"{path} is a {what}, not a regular file");
    }

    /// Reads a regular file of at most <paramref name="maxBytes"/>; throws an IOException naming the
    /// path for anything else. The size is checked before reading, and the read stops past the limit
    /// (a file growing while it is read).
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        var kind = KindOf(path, out var what);
        if (kind == DataFileKind.Missing) throw new FileNotFoundException($"{path} does not exist", path);
        if (kind != DataFileKind.Regular) throw new IOException($"{path} is a {what}, not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = stream.Length;
        if (length > maxBytes) throw new IOException($"{path} holds {length} bytes, more than the {maxBytes} allowed");
        var bytes = new byte[length];
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (read < bytes.Length) Array.Resize(ref bytes, read);
        if (stream.ReadByte() >= 0) throw new IOException($"{path} grew past its size while it was read");
        return bytes;
    }

    /// Opens a regular file for appending, creating it private to the user; an existing file of ours
    /// is made private too.
    public static FileStream OpenAppend(string path)
    {
        RequireRegularOrMissing(path);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PRIVATE_FILE;
        var stream = new FileStream(path, options);
        MakePrivate(path);
        return stream;
    }

    /// Creates a new file private to the user (fails when it exists), for writing with write-through.
    public static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, Options = FileOptions.WriteThrough, BufferSize = 4096,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PRIVATE_FILE;
        return new FileStream(path, options);
    }

    /// Narrows an existing file to the user alone (0600); a file we cannot change is left as it is.
    public static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~PRIVATE_FILE) != 0) File.SetUnixFileMode(path, mode & PRIVATE_FILE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Makes the folder's entries durable: after a rename into the folder, the rename itself reaches the
    /// disk only when the folder is synced. Does nothing where the system offers no such sync (Windows
    /// journals its folders); returns false when the sync was possible and failed.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            int fd = open(folder, O_RDONLY);
            if (fd < 0) return false;
            try { return fsync(fd) == 0; }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    // ---- the system's own answers (Linux statx has one layout on every processor; macOS's 64-bit-inode
    // stat keeps st_mode at offset 4) ------------------------------------------------------------

    private const int S_IFMT = 0xF000;
    private const int S_IFIFO = 0x1000;
    private const int S_IFCHR = 0x2000;
    private const int S_IFDIR = 0x4000;
    private const int S_IFBLK = 0x6000;
    private const int S_IFREG = 0x8000;
    private const int S_IFSOCK = 0xC000;
    private const int O_RDONLY = 0;
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const int STATX_MODE_OFFSET = 28;
    private const int MACOS_MODE_OFFSET = 4;
    private const int ENOENT = 2;

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // The S_IFMT bits of the path's mode; -2 when nothing is there, -1 when the system would not say.
    private static unsafe int UnixFileType(string path)
    {
        byte* buffer = stackalloc byte[512];
        try
        {
            int result;
            int offset;
            if (OperatingSystem.IsLinux())
            {
                result = statx(AT_FDCWD, path, 0, STATX_TYPE, buffer);
                offset = STATX_MODE_OFFSET;
            }
            else if (OperatingSystem.IsMacOS())
            {
                // On Intel Macs the plain symbol is the old layout; the 64-bit-inode one is named apart.
                result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? stat64(path, buffer) : stat(path, buffer);
                offset = MACOS_MODE_OFFSET;
            }
            else return -1;
            if (result != 0) return Marshal.GetLastPInvokeError() == ENOENT ? -2 : -1;
            return *(ushort*)(buffer + offset) & S_IFMT;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int stat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int stat64(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
