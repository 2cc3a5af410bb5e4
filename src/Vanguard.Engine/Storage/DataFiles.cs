using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vanguard.Engine.Storage;

/// What a path in a game folder is: the entry itself, so a link is a link whatever it points at. Only a
/// regular file is ever opened: a named pipe blocks the open, a device such as /dev/zero never ends a
/// read, and a link would carry the game's writes into a file that is not the game's.
public enum DataFileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// The careful way to the files of the player's data folder: folders made private to the user (0700),
/// files created private (0600), only regular files opened and never through a link at their name, modes
/// changed through the open file (never a link's target), sizes checked before reading, and the folder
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

    /// What the path's own entry is (a link is <see cref="DataFileKind.Link"/>).
    public static DataFileKind KindOf(string path) => KindOf(path, out _);

    /// As above, with words for what it is ("named pipe", "symbolic link to '/dev/zero' (a character device)").
    public static DataFileKind KindOf(string path, out string what)
    {
        if (OperatingSystem.IsWindows()) return WindowsKindOf(path, out what);
        var kind = UnixKindOf(path, follow: false, out what);
        if (kind == DataFileKind.Link) what = $"symbolic link to {Quote(LinkTarget(path))} ({LinkedKind(path)})";
        return kind;
    }

    /// A path as log lines and messages show it: quoted, with line breaks and other control characters
    /// written out, so a strange folder name can neither split a line nor hide where it ends.
    public static string Quote(string path)
    {
        var text = new StringBuilder(path.Length + 2).Append('"');
        foreach (var c in path)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        return text.Append('"').ToString();
    }

    /// Throws an IOException naming the path when something other than a regular file is there.
    public static void RequireRegularOrMissing(string path)
    {
        var kind = KindOf(path, out var what);
        if (kind is DataFileKind.Regular or DataFileKind.Missing) return;
        throw new IOException($"{Quote(path)} is a {what}, not a regular file");
    }

    /// Reads a regular file of at most <paramref name="maxBytes"/>; throws an IOException naming the
    /// path for anything else. The size is checked before reading, and the read stops past the limit
    /// (a file growing while it is read).
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = OpenExisting(path, FileAccess.Read);
        long length = stream.Length;
        if (length > maxBytes) throw new IOException($"{Quote(path)} holds {length} bytes, more than the {maxBytes} allowed");
        var bytes = new byte[length];
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (read < bytes.Length) Array.Resize(ref bytes, read);
        if (stream.ReadByte() >= 0) throw new IOException($"{Quote(path)} grew past its size while it was read");
        return bytes;
    }

    /// The first bytes of a regular file (fewer when it is shorter), read without following a link.
    public static byte[] ReadStart(string path, int count)
    {
        using var stream = OpenExisting(path, FileAccess.Read);
        var bytes = new byte[count];
        int read = stream.ReadAtLeast(bytes, count, throwOnEndOfStream: false);
        return read == count ? bytes : bytes[..read];
    }

    /// <summary>
    /// Opens an existing regular file without following a link at its name; a link, pipe, device or folder
    /// there is refused with an IOException saying what it is, without blocking. A missing file throws
    /// FileNotFoundException, one the user may not open UnauthorizedAccessException.
    /// </summary>
    public static FileStream OpenExisting(string path, FileAccess access, int bufferSize = 4096)
    {
        if (OperatingSystem.IsWindows())
        {
            RequireRegularOrMissing(path);
            return new FileStream(path, FileMode.Open, access, FileShare.ReadWrite | FileShare.Delete, bufferSize);
        }
        int flags = (access switch { FileAccess.Read => O_RDONLY, FileAccess.Write => O_WRONLY, _ => O_RDWR }) | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC;
        int fd = open(path, flags);
        if (fd < 0) throw OpenError(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            int type = UnixFileType(handle);
            if (type != S_IFREG && type != -1)
            {
                KindOf(path, out var what);
                throw new IOException($"{Quote(path)} is a {what}, not a regular file");
            }
            return new FileStream(handle, access, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// Opens a regular file for reading and writing, creating it private to the user when it is missing;
    /// never through a link at its name.
    public static FileStream OpenOrCreate(string path, int bufferSize = 4096)
    {
        CreateIfMissing(path);
        return OpenExisting(path, FileAccess.ReadWrite, bufferSize);
    }

    /// Opens a regular file for appending, creating it private to the user; an existing file is made
    /// private too, through the open file, so no link's target is ever changed.
    public static FileStream OpenAppend(string path)
    {
        CreateIfMissing(path);
        var stream = OpenExisting(path, FileAccess.Write);
        try
        {
            MakePrivate(stream);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// Creates a new file private to the user (fails when anything, a link included, has the name), for
    /// writing with write-through.
    public static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, Options = FileOptions.WriteThrough, BufferSize = 4096,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PRIVATE_FILE;
        try
        {
            return new FileStream(path, options);
        }
        catch (IOException e) when (!OperatingSystem.IsWindows() && e.HResult == EROFS)
        {
            // The runtime names a read-only file system's refusal only in words.
            throw new UnauthorizedAccessException($"{Quote(path)} cannot be created: {e.Message}", e);
        }
    }

    /// <summary>
    /// Opens a file named on the command line (a screenshot, a sound mix) for writing from its start: a new
    /// file with the user's usual mode, or an existing regular file emptied first; never a pipe, a device or
    /// a link, which keep what they are.
    /// </summary>
    public static FileStream OpenOutput(string path, int bufferSize = 1 << 16)
    {
        if (KindOf(path) == DataFileKind.Missing)
        {
            try
            {
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize);
            }
            catch (IOException) when (KindOf(path) != DataFileKind.Missing)
            {
                // Made meanwhile: opened below as any existing file.
            }
        }
        var stream = OpenExisting(path, FileAccess.Write, bufferSize);
        stream.SetLength(0);
        return stream;
    }

    /// <summary>
    /// Takes the system's exclusive advisory lock on the open file, without waiting: false when another
    /// process holds it. The lock goes with the handle, however the process ends. Windows locks files by
    /// their sharing mode instead: there the file must be opened with <see cref="OpenExclusive"/>.
    /// </summary>
    public static bool TryLock(FileStream stream)
    {
        if (OperatingSystem.IsWindows()) return true;
        if (flock(stream.SafeFileHandle, LOCK_EX | LOCK_NB) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EWOULDBLOCK_LINUX && OperatingSystem.IsLinux() || errno == EWOULDBLOCK_MACOS && OperatingSystem.IsMacOS()) return false;
        throw new IOException($"the lock on {Quote(stream.Name)} cannot be taken: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    /// <summary>
    /// Lets go of <see cref="TryLock"/>'s lock before the handle closes. A process being started copies
    /// every handle until it runs its program, and the lock would stay with that copy meanwhile.
    /// </summary>
    public static void Unlock(FileStream stream)
    {
        if (!OperatingSystem.IsWindows() && !stream.SafeFileHandle.IsClosed) flock(stream.SafeFileHandle, LOCK_UN);
    }

    /// Windows' form of a locked file: opened (or created) for this process alone.
    public static FileStream OpenExclusive(string path)
    {
        RequireRegularOrMissing(path);
        return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0);
    }

    /// Narrows an open file to the user alone (0600); a file we cannot change is left as it is.
    public static void MakePrivate(FileStream stream)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(stream.SafeFileHandle);
            if ((mode & ~PRIVATE_FILE) != 0) File.SetUnixFileMode(stream.SafeFileHandle, mode & PRIVATE_FILE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// Narrows an existing regular file to the user alone (0600); anything else there, a link included,
    /// is left as it is.
    public static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows() || KindOf(path) != DataFileKind.Regular) return;
        try
        {
            using var stream = OpenExisting(path, FileAccess.Read, bufferSize: 0);
            MakePrivate(stream);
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
            int fd = open(folder, O_RDONLY | O_CLOEXEC);
            if (fd < 0) return false;
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            return fsync(handle) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    /// <summary>
    /// The path with every link in it followed, as libraries that canonicalise their paths see it; the part
    /// that does not exist yet is kept as given. The full path where the system cannot say.
    /// </summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows()) return full;
        var missing = new Stack<string>();
        var existing = full;
        while (KindOf(existing) == DataFileKind.Missing && Path.GetDirectoryName(existing) is { } parent)
        {
            missing.Push(Path.GetFileName(existing));
            existing = parent;
        }
        string resolved;
        try
        {
            var pointer = realpath(existing, IntPtr.Zero);
            if (pointer == IntPtr.Zero) return full;
            try { resolved = Marshal.PtrToStringUTF8(pointer) ?? existing; }
            finally { free(pointer); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return full; }
        while (missing.Count > 0) resolved = Path.Combine(resolved, missing.Pop());
        return resolved;
    }

    // An empty private file when nothing has the name; a link there (even a dangling one) is left for
    // the open to refuse, never created through.
    private static void CreateIfMissing(string path)
    {
        if (KindOf(path) != DataFileKind.Missing) return;
        try
        {
            using (CreateNew(path)) { }
        }
        catch (IOException) when (KindOf(path) != DataFileKind.Missing)
        {
            // Made by someone else meanwhile: the open decides.
        }
    }

    private static Exception OpenError(string path, int errno)
    {
        var message = Marshal.GetPInvokeErrorMessage(errno);
        if (errno == ENOENT || errno == ENOTDIR) return new FileNotFoundException($"{Quote(path)} does not exist", path);
        if (errno is EACCES or EPERM or EROFS) return new UnauthorizedAccessException($"{Quote(path)} cannot be opened: {message}");
        if (errno == (OperatingSystem.IsMacOS() ? ELOOP_MACOS : ELOOP_LINUX) || errno is ENXIO or EISDIR)
        {
            KindOf(path, out var what);
            return new IOException($"{Quote(path)} is a {what}, not a regular file");
        }
        if (errno == (OperatingSystem.IsMacOS() ? ENAMETOOLONG_MACOS : ENAMETOOLONG_LINUX)) return new PathTooLongException($"{Quote(path)} is too long for the system: {message}");
        return new IOException($"{Quote(path)} cannot be opened: {message}");
    }

    private static DataFileKind WindowsKindOf(string path, out string what)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is { } target) { what = $"link to {Quote(target)}"; return DataFileKind.Link; }
            if (Directory.Exists(path)) { what = "folder"; return DataFileKind.Directory; }
            if (!info.Exists) { what = "missing"; return DataFileKind.Missing; }
            what = "file";
            return info.Attributes.HasFlag(FileAttributes.Device) ? DataFileKind.Other : DataFileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            what = "file";
            return DataFileKind.Regular; // the system would not say: trust the bounded reads
        }
    }

    private static string LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget ?? "?"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "?"; }
    }

    // What a link leads to, in a few words.
    private static string LinkedKind(string path) => UnixKindOf(path, follow: true, out var what) switch
    {
        DataFileKind.Missing => "to nothing",
        DataFileKind.Regular => "a file",
        _ => "a " + what,
    };

    private static DataFileKind UnixKindOf(string path, bool follow, out string what)
    {
        int type = UnixFileType(path, follow);
        switch (type)
        {
            case S_IFREG: what = "file"; return DataFileKind.Regular;
            case S_IFDIR: what = "folder"; return DataFileKind.Directory;
            case S_IFLNK: what = "symbolic link"; return DataFileKind.Link;
            case MISSING: what = "missing"; return DataFileKind.Missing;
            case LOOP: what = "loop of symbolic links"; return DataFileKind.Other;
            case -1: what = "file"; return DataFileKind.Regular; // the system would not say: trust the bounded reads
            case S_IFIFO: what = "named pipe"; return DataFileKind.Other;
            case S_IFCHR: what = "character device"; return DataFileKind.Other;
            case S_IFBLK: what = "block device"; return DataFileKind.Other;
            case S_IFSOCK: what = "socket"; return DataFileKind.Other;
            default: what = "special file"; return DataFileKind.Other;
        }
    }

    // ---- the system's own answers (Linux statx has one layout on every processor; macOS's 64-bit-inode
    // stat keeps st_mode at offset 4; open flags differ between the two and between Linux processors) ----

    private const int S_IFMT = 0xF000;
    private const int S_IFIFO = 0x1000;
    private const int S_IFCHR = 0x2000;
    private const int S_IFDIR = 0x4000;
    private const int S_IFBLK = 0x6000;
    private const int S_IFREG = 0x8000;
    private const int S_IFLNK = 0xA000;
    private const int S_IFSOCK = 0xC000;
    private const int MISSING = -2;
    private const int LOOP = -3;
    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const int STATX_MODE_OFFSET = 28;
    private const int MACOS_MODE_OFFSET = 4;
    private const int LOCK_EX = 2;
    private const int LOCK_UN = 8;
    private const int LOCK_NB = 4;

    private const int EPERM = 1;
    private const int ENOENT = 2;
    private const int ENXIO = 6;
    private const int EACCES = 13;
    private const int ENOTDIR = 20;
    private const int EISDIR = 21;
    private const int EROFS = 30;
    private const int EWOULDBLOCK_LINUX = 11;
    private const int EWOULDBLOCK_MACOS = 35;
    private const int ELOOP_LINUX = 40;
    private const int ELOOP_MACOS = 62;
    private const int ENAMETOOLONG_LINUX = 36;
    private const int ENAMETOOLONG_MACOS = 63;

    private const int O_RDONLY = 0;
    private const int O_WRONLY = 1;
    private const int O_RDWR = 2;
    private static readonly int O_NONBLOCK = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    private static readonly int O_CLOEXEC = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
    private static readonly int O_NOFOLLOW = OperatingSystem.IsMacOS() ? 0x100
        : RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    // The S_IFMT bits of the path's mode (of the link itself unless following); MISSING when nothing is
    // there, LOOP for a loop of links, -1 when the system would not say.
    private static unsafe int UnixFileType(string path, bool follow)
    {
        byte* buffer = stackalloc byte[512];
        try
        {
            int result;
            int offset;
            if (OperatingSystem.IsLinux())
            {
                result = statx(AT_FDCWD, path, follow ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer);
                offset = STATX_MODE_OFFSET;
            }
            else if (OperatingSystem.IsMacOS())
            {
                // On Intel Macs the plain symbols are the old layout; the 64-bit-inode ones are named apart.
                bool intel = RuntimeInformation.ProcessArchitecture == Architecture.X64;
                result = follow ? (intel ? stat64(path, buffer) : stat(path, buffer)) : (intel ? lstat64(path, buffer) : lstat(path, buffer));
                offset = MACOS_MODE_OFFSET;
            }
            else return -1;
            if (result != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return MISSING;
                if (errno == (OperatingSystem.IsMacOS() ? ELOOP_MACOS : ELOOP_LINUX)) return LOOP;
                return -1;
            }
            return *(ushort*)(buffer + offset) & S_IFMT;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    // The S_IFMT bits of an open file's mode; -1 when the system would not say.
    private static unsafe int UnixFileType(SafeFileHandle handle)
    {
        byte* buffer = stackalloc byte[512];
        try
        {
            int result;
            int offset;
            if (OperatingSystem.IsLinux())
            {
                result = statx(handle, "", AT_EMPTY_PATH, STATX_TYPE, buffer);
                offset = STATX_MODE_OFFSET;
            }
            else if (OperatingSystem.IsMacOS())
            {
                result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? fstat64(handle, buffer) : fstat(handle, buffer);
                offset = MACOS_MODE_OFFSET;
            }
            else return -1;
            return result != 0 ? -1 : *(ushort*)(buffer + offset) & S_IFMT;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(SafeFileHandle dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int stat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int stat64(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "lstat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int lstat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "lstat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int lstat64(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static unsafe partial int fstat(SafeFileHandle fd, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static unsafe partial int fstat64(SafeFileHandle fd, byte* buffer);

    // Called with two arguments only: open's optional mode is never passed (files are created by the
    // runtime's own exclusive create), so the variadic call is the same on every processor.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "realpath", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr realpath(string path, IntPtr resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void free(IntPtr pointer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(SafeFileHandle fd, int operation);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(SafeFileHandle fd);
}
