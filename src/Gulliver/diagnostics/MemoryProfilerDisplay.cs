/*
 * Shows allocated and reserved memory in a text component on the same object. Awake finds the
 * text, and Start schedules UpdateMemory at once and then every Period seconds.
 */
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.Diagnostics;

/// <summary>Diagnostic overlay: the memory the game has allocated and reserved, every 2 s.</summary>
public sealed class MemoryProfilerDisplay : Component
{
    private UIText? myText;
    private float m_allocatedRam;
    private float m_reservedRam;

    public const float Period = 2f;
    /// <summary>
    /// A multiplier from bytes, not a size: 52,428,800 bytes times this gives 50.
    /// </summary>
    private const float MiB = 1f / (1024 * 1024);

    private readonly OverlayLine _line = new();

    public float AllocatedRam => m_allocatedRam;
    public float ReservedRam => m_reservedRam;

    protected override void Awake() => myText = GetComponent<UIText>();

    protected override void Start() => InvokeRepeating(nameof(UpdateMemory), 0f, Period);

    public void UpdateMemory()
    {
        m_allocatedRam = App.AllocatedMemory * MiB;
        m_reservedRam = App.ReservedMemory * MiB;
        // The figures are already stored, so both properties stay current without a text.
        if (myText == null) return;
        _line.Clear().Add("Allocated: ").AddRounded(m_allocatedRam).Add("MBs \nReserved: ").AddRounded(m_reservedRam).Add("MBs");
        myText.SetText(_line.Span);
    }
}
