using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gulliver.Platform.Services;

/// <summary>
/// The few file operations the data folder's writers use (the device log, the analytics log
/// and the key-value store), in one place so a test can make the disk refuse them the way a
/// full disk, a quota or a read-only folder does. Every operation throws
/// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the disk says no.
/// </summary>
public interface IDataFiles
{
    /// <summary>Opens (or creates) a file to add to at its end.</summary>
    IAppendFile OpenAppend(string path);

    /// <summary>Creates or empties the file, writes the bytes and waits until they are on the disk.</summary>
    void WriteWhole(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames a file over another in one step.</summary>
    void Replace(string from, string to);

    void Delete(string path);
}

/// <summary>A file that grows at its end; written straight through, with no buffer that could hold back a line.</summary>
public interface IAppendFile : IDisposable
{
    long Length { get; }

    /// <summary>Whether the file is empty or ends with a line end.</summary>
    bool EndsAtLineEnd();

    /// <summary>Adds the bytes in one write; on failure some of them may have reached the file.</summary>
    void Append(ReadOnlySpan<byte> bytes);

    /// <summary>Cuts the file back to a length it had, taking away what a failed write left.</summary>
    void CutTo(long length);
}

/// <summary>The real disk.</summary>
public sealed class DiskFiles : IDataFiles
{
    public static readonly DiskFiles Instance = new();

    public IAppendFile OpenAppend(string path) => new DiskAppendFile(path);

    public void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch (ArgumentOutOfRangeException e) { throw TooLarge(e); }
    }

    // .NET reports EFBIG (a file-size limit) as an argument out of range; to the game it is a disk that refused
    private const int EFBIG = 27;
    private static IOException TooLarge(Exception e) => new("File too large: " + e.Message, EFBIG);

    public void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    private sealed class DiskAppendFile : IAppendFile
    {
        private readonly SafeFileHandle _handle;
        private long _length;

        public DiskAppendFile(string path)
        {
            // shared for reading, and for renaming while open, which rolling the log needs on Windows
            _handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            _length = RandomAccess.GetLength(_handle);
        }

        public long Length => _length;

        public bool EndsAtLineEnd()
        {
            if (_length == 0) return true;
            Span<byte> last = stackalloc byte[1];
            return RandomAccess.Read(_handle, last, _length - 1) == 1 && last[0] == (byte)'\n';
        }

        public void Append(ReadOnlySpan<byte> bytes)
        {
            try { RandomAccess.Write(_handle, bytes, _length); }
            catch (ArgumentOutOfRangeException e) { throw TooLarge(e); }
            _length += bytes.Length;
        }

        public void CutTo(long length)
        {
            try { RandomAccess.SetLength(_handle, length); }
            catch (ArgumentOutOfRangeException e) { throw TooLarge(e); }
            _length = length;
        }

        public void Dispose() => _handle.Dispose();
    }
}

/// <summary>Says in plain words why the disk refused, for the log and for the player.</summary>
public static partial class DiskFault
{
    private const int SIGXFSZ = 25; // the same number on Linux and macOS
    private static readonly nint SIG_IGN = 1;

    /// <summary>
    /// A file-size limit (ulimit -f) kills a process that writes past it, unless the signal it
    /// sends is ignored; then the write fails with EFBIG and is handled like any refused write.
    /// </summary>
    public static void TreatSizeLimitsAsErrors()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try { Signal(SIGXFSZ, SIG_IGN); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no libc to ask: a size limit stays as deadly as the system makes it
        }
    }

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint Signal(int signal, nint handler);

    // errno values on Linux and macOS, where .NET gives an I/O error its errno as HResult
    private const int ENOSPC = 28, EDQUOT_LINUX = 122, EDQUOT_MAC = 69, EFBIG = 27, EROFS = 30;
    // Windows: ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL
    private const int WinHandleDiskFull = unchecked((int)0x80070027), WinDiskFull = unchecked((int)0x80070070);

    public static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "the data folder or its files are read-only",
        IOException { HResult: ENOSPC or WinHandleDiskFull or WinDiskFull } => "the disk is full",
        IOException { HResult: EDQUOT_LINUX } when OperatingSystem.IsLinux() => "the disk quota is used up",
        IOException { HResult: EDQUOT_MAC } when OperatingSystem.IsMacOS() => "the disk quota is used up",
        IOException { HResult: EFBIG } => "a file size limit is reached",
        IOException { HResult: EROFS } => "the data folder is on a read-only disk",
        _ => Excerpt.OneLine(e.Message, 120),
    };
}
