using System.Globalization;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.UI;

/// <summary>
/// Runs the cash counter up from the old balance to the new one in steps, popping the counter at
/// each, once the view has had a moment to settle on the reward. The balance itself is stored at
/// once; this only decides which number the counter shows meanwhile, and it always ends on the
/// stored one.
/// </summary>
public sealed class CashCountUp : Component
{
    public UIText label = null!;
    public Transform? pop;
    public int steps = 10;
    // in time with the finish's coin ticks: the first half a second after the chest opens at 0.5 s, the last 1.35 s later
    public float startDelay = 1.6f;
    public float countSeconds = 1.35f;
    private float _stepSeconds = 0.15f;

    /// <summary>Characters the counter holds at its full size ("9,999"); a longer balance shrinks to fit.</summary>
    public int fullSizeChars = 5;
    private float _fullFontSize;
    private int _fittedLength = -1;

    private int _from, _to, _shownStep = -1;
    private float _time;
    private bool _running;

    /// <summary>Raised at each step of the count; the place for a coin sound.</summary>
    public event Action<int>? Stepped;

    public bool Running => _running;

    public void CountUp(int from, int to)
    {
        _from = from;
        _to = to;
        // one step for every five of the reward, as the coin ticks go
        steps = Math.Clamp((int)Math.Min(20L, ((long)to - from) / 5), 1, 20);
        _stepSeconds = steps > 1 ? countSeconds / (steps - 1) : countSeconds;
        _time = -startDelay;
        _shownStep = -1;
        _running = true;
    }

    protected override void Awake() => _fullFontSize = label.FontSize;

    protected override void LateUpdate()
    {
        Fit();
        if (!_running) return;
        _time += Time.DeltaTime;
        int n = Math.Max(1, steps);
        int step = _time < 0 ? 0 : Math.Min(n, 1 + (int)(_time / _stepSeconds));
        if (step == _shownStep) return;
        _shownStep = step;
        long value = _from + ((long)_to - _from) * step / n;
        // written from characters: a string per tick would be garbage while the reward counts up
        Span<char> digits = stackalloc char[16];
        ((int)value).TryFormat(digits, out int length, "n0", CultureInfo.InvariantCulture);
        label.SetText(digits[..length]);
        if (step == 0) return;
        Step(step);
        if (step == n) _running = false;
    }

    // a balance of many levels stays on the plate instead of running off its edge
    private void Fit()
    {
        int length = label.Length;
        if (length == _fittedLength) return;
        _fittedLength = length;
        label.FontSize = _fullFontSize * MathF.Min(1f, fullSizeChars / (float)Math.Max(1, length));
    }

    private void Step(int step)
    {
        if (pop != null) pop.PopUp(1.18f, MathF.Min(0.08f, _stepSeconds * 0.5f), keepOrigScale: false);
        Stepped?.Invoke(step);
    }
}
