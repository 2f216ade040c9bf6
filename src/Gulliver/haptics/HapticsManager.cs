/*
 * Sends vibration pulses to the platform's device through one instance that survives scene loads.
 * Callers use the static PlayHaptics, which checks the setting and the instance, then picks a
 * pulse by type. All pulses need the gate open, but a short one alone closes it, and DelayHaptics
 * reopens it after continuesHapticsDelay seconds.
 */
using Gulliver.Logging;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;
using Gulliver.UI;

namespace Gulliver.Haptics;

/// <summary>
/// Turns game events into vibration pulses. Lives for the whole run; a short pulse closes a
/// gate for a moment so requests made every physics step don't buzz without pause.
/// </summary>
[SettingsSection]
public sealed class HapticsManager : Component
{
    public static HapticsManager? inst { get => GameRun.Current.HapticsManager; set => GameRun.Current.HapticsManager = GameRun.Current.Own(value); }

    /// <summary>
    /// True means the gate is open and a pulse may go out, despite how the name reads.
    /// </summary>
    private bool _hapticsDelayed;
    public float continuesHapticsDelay = 0.2f;

    private static IVibrationDevice Device => GameContext.Sdk.Vibration;

    protected override void Awake()
    {
        if (inst != null && !inst.IsDestroyed)
        {
            // A second copy removes itself and leaves the registered one in place; OnDestroy's
            // check then keeps inst from being cleared by it.
            Destroy(GameObject);
            return;
        }
        inst = this;
        DontDestroyOnLoad(GameObject);
        _hapticsDelayed = true;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>
    /// The intensity reaches short pulses only; medium and heavy use fixed values of 50 and 60.
    /// </summary>
    public static void PlayHaptics(HapticsType hapticsType = HapticsType.Short, long intensity = 30)
    {
        if (!UIManager.HapticsAllowed) return;
        if (inst == null)
        {
            Debugger.LogError("Haptics Instance is null !");
            return;
        }
        switch (hapticsType)
        {
            case HapticsType.Short: inst.DoHaptics_Short(intensity); break;
            case HapticsType.Medium: inst.DoHaptics_Medium(); break;
            case HapticsType.Heavy: inst.DoHaptics_Heavy(); break;
            default: throw new ArgumentOutOfRangeException(nameof(hapticsType), hapticsType, null);
        }
    }

    public void DoHaptics_Short(long intensity = 30)
    {
        if (!_hapticsDelayed || !UIManager.HapticsAllowed) return;
        _hapticsDelayed = false;
        Invoke(nameof(DelayHaptics), continuesHapticsDelay);
        Device.Vibrate(intensity, -1, false);
    }

    public void DoHaptics_Medium()
    {
        // Dropped, not queued, while a short pulse holds the gate closed.
        if (_hapticsDelayed && UIManager.HapticsAllowed) Device.Vibrate(50, -1, false);
    }

    public void DoHaptics_Heavy()
    {
        if (_hapticsDelayed && UIManager.HapticsAllowed) Device.Vibrate(60, -1, false);
    }

    public void DelayHaptics() => _hapticsDelayed = true;

    public bool GateOpen => _hapticsDelayed;
}
