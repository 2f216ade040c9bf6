namespace Gulliver.Platform.Audio;

internal enum AudioCommandKind : byte { Play, Stop, Gain, Pitch, Pan }

internal struct AudioCommand
{
    public AudioCommandKind Kind;
    public AudioBus Bus;
    public bool Loop;
    public int Voice;
    public SoundClip? Clip;
    public float Gain, Pan, Pitch, Seconds;
}

/// <summary>
/// One writer (the game thread), one reader (the audio thread), a fixed ring of command
/// structs: posting is two index reads and a copy, never a lock or an allocation. A full
/// ring drops the command (counted), which only happens if the reader has stopped.
/// </summary>
internal sealed class AudioCommandQueue
{
    private readonly AudioCommand[] _ring;
    private readonly int _mask;
    private int _head; // next to read, written by the reader
    private int _tail; // next to write, written by the writer

    public AudioCommandQueue(int capacityPowerOfTwo = 1024)
    {
        if ((capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0) throw new ArgumentException("capacity must be a power of two");
        _ring = new AudioCommand[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    public int Dropped { get; private set; }

    public bool TryPost(in AudioCommand command)
    {
        int tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _ring.Length)
        {
            Dropped++;
            return false;
        }
        _ring[tail & _mask] = command;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    public bool TryTake(out AudioCommand command)
    {
        int head = _head;
        if (head == Volatile.Read(ref _tail))
        {
            command = default;
            return false;
        }
        command = _ring[head & _mask];
        _ring[head & _mask].Clip = null; // the ring must not keep a clip alive
        Volatile.Write(ref _head, head + 1);
        return true;
    }
}
