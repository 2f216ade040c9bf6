using Gulliver.Platform.Services;

namespace Gulliver.Tests.Platform.Services;

/// <summary>
/// The real disk, made to refuse on demand the way a full disk (ENOSPC) or a read-only folder
/// refuses; tests run as root too, where permission bits refuse nothing. A refused append may
/// first put half its bytes into the file, as a write that runs out of space does.
/// </summary>
public sealed class RefusingFiles : IDataFiles
{
    public enum Fault { None, DiskFull, ReadOnly }

    public volatile Fault Refuse;
    /// <summary>A refused append leaves the first half of its bytes behind.</summary>
    public bool TearAppends = true;
    private int _refusals;

    public int Refusals => _refusals;

    private void Check()
    {
        switch (Refuse)
        {
            case Fault.DiskFull:
                Interlocked.Increment(ref _refusals);
                throw new IOException("No space left on device", 28);
            case Fault.ReadOnly:
                Interlocked.Increment(ref _refusals);
                throw new UnauthorizedAccessException("Access to the path is denied.");
        }
    }

    public IAppendFile OpenAppend(string path)
    {
        Check();
        return new Appender(this, DiskFiles.Instance.OpenAppend(path));
    }

    public void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        if (Refuse != Fault.None)
        {
            // a full disk takes part of the file before it says no
            if (Refuse == Fault.DiskFull) File.WriteAllBytes(path, bytes[..(bytes.Length / 2)].ToArray());
            Check();
        }
        DiskFiles.Instance.WriteWhole(path, bytes);
    }

    public void Replace(string from, string to)
    {
        Check();
        DiskFiles.Instance.Replace(from, to);
    }

    public void Delete(string path) => DiskFiles.Instance.Delete(path);

    private sealed class Appender(RefusingFiles owner, IAppendFile inner) : IAppendFile
    {
        public long Length => inner.Length;
        public bool EndsAtLineEnd() => inner.EndsAtLineEnd();

        public void Append(ReadOnlySpan<byte> bytes)
        {
            if (owner.Refuse != Fault.None && owner.TearAppends && bytes.Length > 1) inner.Append(bytes[..(bytes.Length / 2)]);
            owner.Check();
            inner.Append(bytes);
        }

        public void CutTo(long length) => inner.CutTo(length);
        public void Dispose() => inner.Dispose();
    }
}

/// <summary>A test on Linux's /dev/full, a real device that refuses every write as a full disk does; skipped where there is none.</summary>
public sealed class DevFullFactAttribute : FactAttribute
{
    public DevFullFactAttribute()
    {
        if (!File.Exists("/dev/full")) Skip = "no /dev/full on this system";
    }
}

/// <summary>A test that runs the game under a POSIX shell's limits (ulimit); skipped where there is no such shell.</summary>
public sealed class ShellFactAttribute : FactAttribute
{
    public ShellFactAttribute()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/bin/sh")) Skip = "no POSIX shell here";
    }
}
