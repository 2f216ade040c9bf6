namespace Gulliver.Platform.Audio;

/// <summary>
/// The game's mixer: a fixed set of voices, each a clip played with its own gain, stereo pan and
/// pitch, summed into three buses (effects, music, interface) with their own gain, mute and
/// pause, then a master gain and a soft limit into 16-bit stereo. The game thread only posts
/// commands (<see cref="Play"/>, <see cref="Stop"/>, <see cref="SetGain"/>...) and sets bus
/// levels; <see cref="Render"/> runs wherever the samples are wanted (the device's audio thread,
/// or the game thread for offline output) and is the only code that touches the voices.
/// Every level change glides over a few milliseconds, the same at any block size, so output
/// is identical however it is cut into blocks and never clicks.
/// </summary>
public sealed class Mixer
{
    public const int DefaultVoices = 32;
    private const int BusCount = 3;
    private const float GlideSeconds = 0.008f;
    private static readonly float Slew = 1f / (GlideSeconds * AudioFormat.SampleRate);
    private const double PitchGlide = 1.0 / (0.02 * AudioFormat.SampleRate);

    private struct Voice
    {
        public SoundClip? Clip;
        public int Id;
        public long Started;
        public double Position;
        public double Pitch; // kept exact between blocks, so a glide comes out the same at any block size
        public float TargetPitch, Gain, TargetGain, Pan;
        public AudioBus Bus;
        public bool Loop, Stopping;
        public float FadePerSample;
    }

    private struct BusState
    {
        public float Level;
        public volatile float Gain;
        public volatile bool Muted, Paused;
    }

    private readonly Voice[] _voices;
    private readonly BusState[] _buses = new BusState[BusCount];
    private readonly AudioCommandQueue _queue = new();
    private readonly float[] _mixL = new float[BlockFrames], _mixR = new float[BlockFrames];
    private const int BlockFrames = 512;
    private volatile float _masterGain = 1f;
    private float _master = 1f;
    private int _nextId;
    private long _started;
    private int _activeVoices;

    public Mixer(int voices = DefaultVoices)
    {
        _voices = new Voice[voices];
        for (int b = 0; b < BusCount; b++)
        {
            _buses[b].Gain = 1f;
            _buses[b].Level = 1f;
        }
    }

    public int VoiceLimit => _voices.Length;
    /// <summary>Voices sounding after the last render (read by tests and the benchmark).</summary>
    public int ActiveVoices => Volatile.Read(ref _activeVoices);
    public long SamplesRendered { get; private set; }
    public int DroppedCommands => _queue.Dropped;

    public float MasterGain { get => _masterGain; set => _masterGain = MathF.Max(0f, value); }
    public void SetBusGain(AudioBus bus, float gain) => _buses[(int)bus].Gain = MathF.Max(0f, gain);
    public float BusGain(AudioBus bus) => _buses[(int)bus].Gain;
    public void SetMuted(AudioBus bus, bool muted) => _buses[(int)bus].Muted = muted;
    public bool IsMuted(AudioBus bus) => _buses[(int)bus].Muted;
    /// <summary>A paused bus fades out, then its voices hold their place until it resumes.</summary>
    public void SetPaused(AudioBus bus, bool paused) => _buses[(int)bus].Paused = paused;
    public bool IsPaused(AudioBus bus) => _buses[(int)bus].Paused;

    /// <summary>Starts a clip; the returned id names the voice in later commands (0: the command was dropped).</summary>
    public int Play(SoundClip clip, AudioBus bus, float gain = 1f, float pan = 0f, float pitch = 1f, bool loop = false)
    {
        int id = ++_nextId;
        if (id <= 0) id = _nextId = 1;
        var command = new AudioCommand
        {
            Kind = AudioCommandKind.Play, Clip = clip, Bus = bus, Voice = id,
            Gain = MathF.Max(0f, gain), Pan = Math.Clamp(pan, -1f, 1f), Pitch = Math.Clamp(pitch, 0.05f, 8f), Loop = loop,
        };
        return _queue.TryPost(command) ? id : 0;
    }

    /// <summary>Fades a voice out over <paramref name="fadeSeconds"/> and frees it.</summary>
    public void Stop(int voice, float fadeSeconds = 0.02f) =>
        Post(AudioCommandKind.Stop, voice, MathF.Max(0f, fadeSeconds));

    public void SetGain(int voice, float gain) => Post(AudioCommandKind.Gain, voice, MathF.Max(0f, gain));
    public void SetPitch(int voice, float pitch) => Post(AudioCommandKind.Pitch, voice, Math.Clamp(pitch, 0.05f, 8f));
    public void SetPan(int voice, float pan) => Post(AudioCommandKind.Pan, voice, Math.Clamp(pan, -1f, 1f));

    private void Post(AudioCommandKind kind, int voice, float value)
    {
        if (voice <= 0) return;
        _queue.TryPost(new AudioCommand { Kind = kind, Voice = voice, Gain = value, Pitch = value, Pan = value, Seconds = value });
    }

    /// <summary>Mixes the next <c>output.Length / 2</c> stereo frames into interleaved 16-bit samples.</summary>
    public void Render(Span<short> output)
    {
        TakeCommands();
        int frames = output.Length / AudioFormat.Channels;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            RenderBlock(n);
            var block = output.Slice(done * 2, n * 2);
            for (int i = 0; i < n; i++)
            {
                block[2 * i] = Limit(_mixL[i]);
                block[2 * i + 1] = Limit(_mixR[i]);
            }
            done += n;
        }
        SamplesRendered += frames;
        int active = 0;
        for (int v = 0; v < _voices.Length; v++) if (_voices[v].Clip != null) active++;
        Volatile.Write(ref _activeVoices, active);
    }

    /// <summary>Takes the posted commands and lets every voice go, mixing nothing: for a run with no output at all.</summary>
    public void Discard()
    {
        while (_queue.TryTake(out _)) { }
        for (int v = 0; v < _voices.Length; v++) _voices[v].Clip = null;
        Volatile.Write(ref _activeVoices, 0);
    }

    private void TakeCommands()
    {
        while (_queue.TryTake(out var c))
        {
            if (c.Kind == AudioCommandKind.Play)
            {
                ref var v = ref _voices[FreeVoice()];
                v = new Voice
                {
                    Clip = c.Clip, Id = c.Voice, Started = ++_started, Bus = c.Bus, Loop = c.Loop,
                    Gain = c.Gain, TargetGain = c.Gain, Pan = c.Pan, Pitch = c.Pitch, TargetPitch = c.Pitch,
                };
                continue;
            }
            int slot = Find(c.Voice);
            if (slot < 0) continue; // finished or stolen already
            ref var voice = ref _voices[slot];
            switch (c.Kind)
            {
                case AudioCommandKind.Stop:
                    voice.Stopping = true;
                    voice.FadePerSample = c.Seconds <= 0f ? float.MaxValue : 1f / (c.Seconds * AudioFormat.SampleRate);
                    break;
                case AudioCommandKind.Gain: voice.TargetGain = c.Gain; break;
                case AudioCommandKind.Pitch: voice.TargetPitch = c.Pitch; break;
                case AudioCommandKind.Pan: voice.Pan = c.Pan; break;
            }
        }
    }

    private int Find(int id)
    {
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].Clip != null && _voices[i].Id == id) return i;
        return -1;
    }

    /// <summary>A free voice, or the oldest effect to make room; music is taken only when nothing else sounds.</summary>
    private int FreeVoice()
    {
        int oldest = -1, oldestAny = 0;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip == null) return i;
            if (v.Started < _voices[oldestAny].Started) oldestAny = i;
            if (v.Bus != AudioBus.Music && (oldest < 0 || v.Started < _voices[oldest].Started)) oldest = i;
        }
        return oldest >= 0 ? oldest : oldestAny;
    }

    private void RenderBlock(int n)
    {
        Array.Clear(_mixL, 0, n);
        Array.Clear(_mixR, 0, n);
        for (int v = 0; v < _voices.Length; v++)
        {
            ref var voice = ref _voices[v];
            if (voice.Clip == null) continue;
            ref var bus = ref _buses[(int)voice.Bus];
            if (bus.Paused && bus.Level <= 0f) continue; // holds its place until the bus resumes
            RenderVoice(ref voice, ref bus, n);
        }
        for (int b = 0; b < BusCount; b++) _buses[b].Level = BusEndLevel(ref _buses[b], n);
        float master = _masterGain;
        for (int i = 0; i < n; i++)
        {
            _master = Glide(_master, master);
            _mixL[i] *= _master;
            _mixR[i] *= _master;
        }
    }

    private static float BusTarget(ref BusState bus) => bus.Muted || bus.Paused ? 0f : bus.Gain;

    private static float BusEndLevel(ref BusState bus, int n)
    {
        float level = bus.Level, target = BusTarget(ref bus);
        for (int i = 0; i < n && level != target; i++) level = Glide(level, target);
        return level;
    }

    private void RenderVoice(ref Voice voice, ref BusState bus, int n)
    {
        var samples = voice.Clip!.Samples;
        int length = samples.Length;
        float busLevel = bus.Level, busTarget = BusTarget(ref bus);
        // equal power, with the centre at unity
        float angle = (voice.Pan + 1f) * (MathF.PI / 4f);
        float left = MathF.Cos(angle) * 1.41421356f, right = MathF.Sin(angle) * 1.41421356f;
        double pos = voice.Position, step = voice.Pitch;
        float gain = voice.Gain, targetPitch = voice.TargetPitch;
        bool gliding = step != targetPitch;
        for (int i = 0; i < n; i++)
        {
            // a new pitch is slid to over some 20 ms, so a pitch that follows the game never steps
            if (gliding)
            {
                step += (targetPitch - step) * PitchGlide;
                if (Math.Abs(targetPitch - step) < 1e-4) { step = targetPitch; gliding = false; }
            }
            if (voice.Stopping)
            {
                gain -= voice.FadePerSample;
                if (gain <= 0f) { voice.Clip = null; break; }
            }
            else gain = Glide(gain, voice.TargetGain);
            busLevel = Glide(busLevel, busTarget);
            int at = (int)pos;
            float frac = (float)(pos - at);
            int next = at + 1;
            if (next >= length) next = voice.Loop ? next - length : at;
            float s = (samples[at] + (samples[next] - samples[at]) * frac) * (1f / 32768f) * gain * busLevel;
            _mixL[i] += s * left;
            _mixR[i] += s * right;
            pos += step;
            if (pos >= length)
            {
                if (!voice.Loop) { voice.Clip = null; break; }
                pos -= length;
            }
        }
        voice.Position = pos;
        voice.Gain = gain;
        voice.Pitch = step;
    }

    private static float Glide(float from, float to)
    {
        float d = to - from;
        if (d > Slew) return from + Slew;
        if (d < -Slew) return from - Slew;
        return to;
    }

    // a soft knee above 0.8 of full scale: a pile of loud sounds gets squashed, never wrapped
    private static short Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a > 0.8f) a = 0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f);
        float v = MathF.CopySign(a, x) * 32767f;
        return (short)MathF.Round(v);
    }
}
