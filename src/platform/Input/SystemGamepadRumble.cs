using System.Runtime.InteropServices;

namespace Gulliver.Platform.Input;

/// <summary>
/// Rumble through the operating system, because raylib's desktop build leaves its gamepad
/// vibration call empty: XInput on Windows (the first connected pad), the kernel's force
/// feedback on Linux (the first joystick that offers rumble). Elsewhere, or with no such pad,
/// or without the rights to the device, a rumble does nothing and says so by returning false.
/// </summary>
public sealed class SystemGamepadRumble : IGamepadRumble, IDisposable
{
    private readonly IGamepadRumble? _backend;

    public SystemGamepadRumble()
    {
        if (OperatingSystem.IsWindows()) _backend = new XInputRumble();
        else if (OperatingSystem.IsLinux()) _backend = new EvdevRumble();
    }

    public bool Rumble(float strength, float seconds)
    {
        if (_backend == null || !(strength > 0f) || !(seconds > 0f)) return false;
        try { return _backend.Rumble(Math.Min(strength, 1f), Math.Min(seconds, 5f)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            return false;
        }
    }

    public void Dispose() => (_backend as IDisposable)?.Dispose();

    private sealed class XInputRumble : IGamepadRumble, IDisposable
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct Vibration { public ushort Left, Right; }

        [StructLayout(LayoutKind.Sequential)]
        private struct State { public uint Packet; public ushort Buttons; public byte LeftTrigger, RightTrigger; public short LX, LY, RX, RY; }

        [DllImport("xinput1_4.dll", EntryPoint = "XInputSetState")]
        private static extern uint SetState(uint user, ref Vibration vibration);

        [DllImport("xinput1_4.dll", EntryPoint = "XInputGetState")]
        private static extern uint GetState(uint user, out State state);

        private readonly Timer _stop;
        private int _user = -1;

        // XInput motors run until told otherwise, so a timer ends each pulse
        public XInputRumble() => _stop = new Timer(_ => Set(0f), null, Timeout.Infinite, Timeout.Infinite);

        public bool Rumble(float strength, float seconds)
        {
            _user = -1;
            for (uint i = 0; i < 4 && _user < 0; i++)
                if (GetState(i, out _) == 0) _user = (int)i;
            if (_user < 0 || !Set(strength)) return false;
            _stop.Change((int)(seconds * 1000f), Timeout.Infinite);
            return true;
        }

        private bool Set(float strength)
        {
            if (_user < 0) return false;
            var v = new Vibration { Left = (ushort)(strength * ushort.MaxValue), Right = (ushort)(strength * ushort.MaxValue) };
            return SetState((uint)_user, ref v) == 0;
        }

        public void Dispose()
        {
            _stop.Dispose();
            Set(0f);
        }
    }

    private sealed unsafe class EvdevRumble : IGamepadRumble, IDisposable
    {
        private const int OpenReadWrite = 2, OpenNonBlocking = 0x800;
        private const ushort EventForceFeedback = 0x15, EffectRumble = 0x50;
        // _IOW('E', 0x80, struct ff_effect), the effect being 48 bytes on 64-bit Linux
        private const ulong UploadEffect = 0x40304580;

        [StructLayout(LayoutKind.Explicit, Size = 48)]
        private struct Effect
        {
            [FieldOffset(0)] public ushort Type;
            [FieldOffset(2)] public short Id;
            [FieldOffset(10)] public ushort Length;
            [FieldOffset(16)] public ushort Strong;
            [FieldOffset(18)] public ushort Weak;
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct InputEvent { public long Seconds, Micros; public ushort Type, Code; public int Value; }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open(string path, int flags);

        [DllImport("libc", EntryPoint = "ioctl", SetLastError = true)]
        private static extern int Ioctl(int fd, ulong request, Effect* effect);

        [DllImport("libc", EntryPoint = "write", SetLastError = true)]
        private static extern nint Write(int fd, InputEvent* data, nint count);

        [DllImport("libc", EntryPoint = "close")]
        private static extern int Close(int fd);

        // a pad plugged in later is found at a pulse after the next look, a few seconds on
        private const long LookAgainMilliseconds = 5000;

        private int _fd = -1;
        private short _effect = -1;
        private long _lookedAt = -LookAgainMilliseconds;

        public bool Rumble(float strength, float seconds)
        {
            if (_fd < 0 && Environment.TickCount64 - _lookedAt >= LookAgainMilliseconds)
            {
                _lookedAt = Environment.TickCount64;
                _fd = FindPad();
            }
            if (_fd < 0 || sizeof(nint) != 8) return false;
            ushort magnitude = (ushort)(strength * ushort.MaxValue);
            var effect = new Effect { Type = EffectRumble, Id = _effect, Length = (ushort)Math.Clamp(seconds * 1000f, 1f, ushort.MaxValue), Strong = magnitude, Weak = magnitude };
            if (Ioctl(_fd, UploadEffect, &effect) < 0)
            {
                // the pad went away: look again at the next pulse
                Close(_fd);
                _fd = -1;
                _effect = -1;
                _lookedAt = -LookAgainMilliseconds;
                return false;
            }
            _effect = effect.Id;
            var play = new InputEvent { Type = EventForceFeedback, Code = (ushort)_effect, Value = 1 };
            return Write(_fd, &play, sizeof(InputEvent)) == sizeof(InputEvent);
        }

        // udev names every joystick's event node in by-id; the first one we may open and that takes a rumble wins
        private static int FindPad()
        {
            const string byId = "/dev/input/by-id";
            if (!Directory.Exists(byId)) return -1;
            foreach (var path in Directory.EnumerateFiles(byId, "*-event-joystick"))
            {
                int fd = Open(path, OpenReadWrite | OpenNonBlocking);
                if (fd >= 0) return fd;
            }
            return -1;
        }

        public void Dispose()
        {
            if (_fd >= 0) Close(_fd);
            _fd = -1;
        }
    }
}
