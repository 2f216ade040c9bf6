using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;
using Gulliver.Player;

namespace Gulliver.UI;

/// <summary>
/// Tells a runner that has stopped getting anywhere which way to change its size: after a while
/// without forward progress, with the stretch under way letting through only sizes the runner has not got,
/// the slider shows a pulsing arrow and "Bigger!" or "Smaller!". It goes as soon as the runner moves on.
/// </summary>
public sealed class StuckHint : Component
{
    public GameObject root = null!;
    public UIImage arrow = null!;
    public UIText label = null!;

    /// <summary>Seconds without forward progress before the hint comes.</summary>
    public float stuckSeconds = 1.5f;

    /// <summary>Forward distance that counts as getting somewhere.</summary>
    public float progressDistance = 0.3f;

    /// <summary>How far ahead of a stretch its size counts, as the built-in player reads it.</summary>
    public float lead = 4f;

    private float _bestZ = float.MinValue, _still, _pulse;
    private int _direction;

    public bool Showing => root.ActiveSelf;

    /// <summary>+1 for "Bigger!", −1 for "Smaller!", 0 while hidden.</summary>
    public int Direction => Showing ? _direction : 0;

    protected override void Start() => Hide();

    protected override void Update()
    {
        var player = PlayerController.Instance;
        if (player == null || player.levelComplete || !PlayerController.GameStarted || !PlayerController.CanMove || !PlayerController.CanScale)
        {
            _bestZ = float.MinValue;
            _still = 0;
            Hide();
            return;
        }
        float z = PlayerController.Rigidbody.Position.Z;
        if (z > _bestZ + progressDistance)
        {
            _bestZ = z;
            _still = 0;
            Hide();
            return;
        }
        _still += Time.DeltaTime;
        if (_still < stuckSeconds) return;

        var stretch = StretchAt(z);
        float size = PlayerController.SliderValue;
        // the stretch's own limits: below the least size that gets through, grow; above the most, shrink
        int direction = stretch == null ? 0 : size < stretch.minSize ? 1 : size > stretch.maxSize ? -1 : 0;
        if (direction == 0)
        {
            Hide();
            return;
        }
        Show(direction);
    }

    /// <summary>The nearest stretch coming up or under way, as the built-in player picks it.</summary>
    private AutoplayHint? StretchAt(float z)
    {
        var hints = AutoplayHint.All;
        AutoplayHint? best = null;
        for (int i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            if (z < h.WorldStart - lead || z > h.WorldEnd) continue;
            if (best == null || h.WorldStart < best.WorldStart) best = h;
        }
        return best;
    }

    private void Show(int direction)
    {
        if (!root.ActiveSelf || direction != _direction)
        {
            _direction = direction;
            arrow.Sprite = direction > 0 ? Sprite.Arrow : Sprite.ArrowLeft;
            label.Text = direction > 0 ? "Bigger!" : "Smaller!";
            // the arrow sits on the side of the slider the finger has to go to
            var rt = root.GetComponent<RectTransform>()!;
            var anchor = new System.Numerics.Vector2(direction > 0 ? 0.86f : 0.14f, 0f);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
            root.SetActive(true);
            _pulse = 0;
        }
        _pulse += Time.DeltaTime;
        float s = 1f + 0.12f * MathF.Sin(_pulse * MathF.PI * 2f * 1.6f);
        root.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
    }

    public void Hide()
    {
        if (root.ActiveSelf) root.SetActive(false);
    }
}
