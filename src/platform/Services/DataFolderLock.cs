namespace Gulliver.Platform.Services;

/// <summary>
/// One copy of the game per data folder: <c>gulliver.lock</c> in the folder, opened for the
/// whole run with no sharing. The operating system takes the lock away with the process, so a
/// copy that crashed or was killed never leaves the folder locked. A folder that cannot hold
/// the file at all (read-only, full) is used unlocked, with <see cref="Note"/> saying why.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "gulliver.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream? file, string? note)
    {
        _file = file;
        Note = note;
    }

    /// <summary>Why the folder is not locked, for the device log; null while the lock is held.</summary>
    public string? Note { get; }

    public bool Held => _file != null;

    /// <summary>
    /// Takes the folder's lock. Throws <see cref="DataFolderBusyException"/> when another copy
    /// (or another boot in this process) holds it, and <see cref="DataFolderUnusableException"/>
    /// when the path is not a folder that can hold files.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(Open(path, FileAccess.ReadWrite), null);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderBusyException(folder);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // the folder exists but files cannot be made in it (/proc/self): nothing could be kept there
            throw new DataFolderUnusableException(folder, "files cannot be created in it");
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // a read-only or full folder still plays; an existing lock file can still be locked for reading
            try
            {
                if (File.Exists(path)) return new DataFolderLock(Open(path, FileAccess.Read), null);
            }
            catch (IOException again) when (IsHeldElsewhere(again))
            {
                throw new DataFolderBusyException(folder);
            }
            catch (Exception again) when (again is UnauthorizedAccessException or IOException) { }
            return new DataFolderLock(null, $"the data folder is not locked against a second copy ({e.Message})");
        }
    }

    private static FileStream Open(string path, FileAccess access) =>
        new(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None, 1, FileOptions.None);

    /// <summary>The error a lock held by someone else gives: EWOULDBLOCK on Unix, a sharing or lock violation on Windows.</summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        int code = e.HResult;
        if (OperatingSystem.IsWindows()) return (code & 0xFFFF) is 32 or 33;
        return code == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>Another copy of the game runs on the same data folder.</summary>
public sealed class DataFolderBusyException(string folder)
    : Exception($"Gulliver is already running with data folder {folder}")
{
    public string Folder { get; } = folder;
}

/// <summary>The data folder's path names nothing the game can keep its files in.</summary>
public sealed class DataFolderUnusableException(string folder, string why)
    : Exception($"{folder}: the data folder cannot be used: {why}");
