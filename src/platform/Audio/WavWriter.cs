/*
 * Keeps a running count of sample bytes and turns it into a 44-byte header that is rewritten in
 * place at the start of the open stream. The constructor writes that header first, which reserves
 * its space, so every sample lands behind it; Write appends and Dispose stores the final sizes.
 * The static Read shares no state with a writer and walks the chunks of a finished file.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Gulliver.Platform.Audio;

/// <summary>
/// Streams 16-bit stereo 44.1 kHz samples into a WAV file. The header's sizes are brought up to
/// date every second of sound and at close, so a run that is killed leaves a file that plays up
/// to its last second.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    /// <summary>
    /// Sample bytes only, header excluded; the sizes in the header and FramesWritten both derive
    /// from it.
    /// </summary>
    private long _dataBytes;
    private readonly byte[] _header = new byte[HeaderBytes];

    /// <exception cref="IOException">the file cannot be created</exception>
    /// <exception cref="UnauthorizedAccessException">the file cannot be created</exception>
    public WavWriter(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Create empties a file already at this path, and FileShare.Read lets others open it for
        // reading during recording.
        _file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        FilePath = full;
        WriteHeader();
    }

    public string FilePath { get; }
    public long FramesWritten => _dataBytes / (2 * AudioFormat.Channels);

    public void Write(ReadOnlySpan<short> interleaved)
    {
        long before = _dataBytes;
        _file.Write(MemoryMarshal.AsBytes(interleaved));
        _dataBytes += interleaved.Length * 2L;
        const long second = AudioFormat.SampleRate * AudioFormat.Channels * 2L;
        // Integer division yields whole seconds, so the header is rewritten only when a write
        // crosses a boundary. In 44.1 kHz stereo a second is 176400 bytes: going from 176000 to
        // 176800 moves 0 to 1.
        if (_dataBytes / second != before / second) WriteHeader();
    }

    private void WriteHeader()
    {
        var h = _header.AsSpan();
        // The cap leaves room for the header, so the sum in the RIFF size below cannot wrap past
        // 32 bits.
        uint data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own 8-byte chunk header: 1000 data bytes give 1036.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioFormat.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioFormat.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioFormat.SampleRate * AudioFormat.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], AudioFormat.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        long at = _file.Position;
        _file.Position = 0;
        _file.Write(_header);
        // On the first call the position was 0 and must stay behind the new header; later calls
        // return to the end of the samples.
        if (at > HeaderBytes) _file.Position = at;
    }

    public void Dispose()
    {
        try
        {
            WriteHeader();
            _file.Flush();
        }
        finally { _file.Dispose(); }
    }

    /// <summary>Reads a file this writer made (or any 16-bit PCM WAV) as interleaved samples; for tests and tools.</summary>
    public static short[] Read(string path, out int channels, out int sampleRate)
    {
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException(path + ": not a WAV file");
        channels = 0;
        sampleRate = 0;
        int p = 12;
        while (p + 8 <= span.Length)
        {
            var id = span.Slice(p, 4);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(p + 4)..]);
            // Cut to the bytes present, so a chunk that claims more than the file holds still
            // yields what is there.
            var body = span.Slice(p + 8, Math.Min(size, span.Length - p - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
            }
            else if (id.SequenceEqual("data"u8))
                return MemoryMarshal.Cast<byte, short>(body[..(body.Length & ~1)]).ToArray();
            // Chunks are padded to even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            p += 8 + size + (size & 1);
        }
        throw new InvalidDataException(path + ": no sample data");
    }
}
