using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gulliver.Platform.Audio;

/// <summary>
/// The sound card, through Raylib's audio (miniaudio): one stereo stream whose callback, on
/// miniaudio's own thread, asks the mixer for samples, or with an offline render running takes
/// the samples the game already mixed. One per process, opened once per run; where there is
/// no output device it is simply not there and the game plays silently.
/// </summary>
public static unsafe class AudioDevice
{
    /// <summary>Frames per buffer the stream asks for at a time: about 11.6 ms at 44.1 kHz.</summary>
    public const int BufferFrames = 512;

    private static Mixer? _mixer;
    private static SampleRing? _ring;
    private static AudioStream _stream;
    public static bool IsOpen { get; private set; }

    /// <summary>Opens the device and starts pulling from the mixer, or from the ring when one is given; false when there is no device.</summary>
    public static bool TryOpen(Mixer mixer, SampleRing? ring)
    {
        if (IsOpen) return true;
        try
        {
            // miniaudio reports a missing device with warnings of its own; the game says it once, in its log
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            QuietAlsa();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return false;
            _mixer = mixer;
            _ring = ring;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(AudioFormat.SampleRate, 16, AudioFormat.Channels);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Raylib.CloseAudioDevice();
                return false;
            }
            Raylib.SetAudioStreamCallback(_stream, &Fill);
            Raylib.PlayAudioStream(_stream);
            IsOpen = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public static void Close()
    {
        if (!IsOpen) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        IsOpen = false;
        _mixer = null;
        _ring = null;
    }

    /// <summary>
    /// On Linux, ALSA prints a screenful of its own errors to the terminal when there is no sound
    /// card; the game already says so in one line, so ALSA's printing is turned off.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // ALSA's handler takes further printf arguments; on the C calling convention a callee may leave them unread
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<short>(buffer, (int)frames * AudioFormat.Channels);
        try
        {
            if (_ring != null) _ring.Read(output);
            else if (_mixer != null) _mixer.Render(output);
            else output.Clear();
        }
        catch
        {
            // nothing may escape into native code: a fault is a moment of silence
            output.Clear();
        }
    }
}

/// <summary>
/// A single-writer, single-reader ring of interleaved samples, for handing what the game mixed
/// offline to the device. The game writes a frame's worth at a time and the device reads in
/// smaller buffers between, so the reader starts only once a cushion of a few game frames has
/// built up, and builds it up again after running dry (silence rather than a stutter of
/// scraps). A writer that runs ahead loses the overflow.
/// </summary>
public sealed class SampleRing
{
    private readonly short[] _ring;
    private readonly int _cushion;
    private long _read, _write;
    private bool _flowing;

    public SampleRing(int frames, int cushionFrames = 2048)
    {
        _ring = new short[frames * AudioFormat.Channels];
        _cushion = Math.Min(cushionFrames * AudioFormat.Channels, _ring.Length / 2);
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        long w = _write, r = Volatile.Read(ref _read);
        int room = _ring.Length - (int)(w - r);
        int n = Math.Min(room, samples.Length);
        for (int i = 0; i < n; i++) _ring[(int)((w + i) % _ring.Length)] = samples[i];
        Volatile.Write(ref _write, w + n);
    }

    public void Read(Span<short> output)
    {
        long r = _read, w = Volatile.Read(ref _write);
        if (!_flowing && w - r < _cushion)
        {
            output.Clear();
            return;
        }
        _flowing = w - r >= output.Length;
        int n = (int)Math.Min(w - r, output.Length);
        for (int i = 0; i < n; i++) output[i] = _ring[(int)((r + i) % _ring.Length)];
        output[n..].Clear();
        Volatile.Write(ref _read, r + n);
    }
}
