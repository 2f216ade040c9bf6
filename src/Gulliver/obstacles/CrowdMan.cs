using Gulliver.Haptics;
using Gulliver.Logging;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// One person of a crowd: keeps turning to face the character, and falls over when a character
/// bigger than the crowd's kill size runs into it. Only the drawn figure turns, with its pose: the
/// body is an upright post that looks the same from every side, and a body turned by code would
/// be moved in the physics every step, for a whole crowd, for nothing a player could feel.
/// </summary>
public sealed class CrowdMan : Component
{
    private Animator? _animator;
    private readonly int _killAnim = Animator.StringToHash("Dead");
    private Rigidbody? _rb;
    private Collider? _collider;

    public bool IsKnockedDown { get; private set; }

    protected override void Start()
    {
        _animator = GetComponentInChildren<Animator>();
        _rb = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Tag != "Player") return;
        var area = CrowdArea.instance;
        if (area == null)
        {
            Debugger.LogError("A crowd person was touched but the course has no crowd area");
            return;
        }
        if (!(area.plyerSizeToKill < PlayerController.SliderValue)) return;

        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        _animator?.SetTrigger(_killAnim);
        Sounds.Play(Sfx.KnockDown, Transform.Position);
        if (_rb != null) Destroy(_rb);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new System.Numerics.Vector3(p.X, 0f, p.Z);
        if (_collider != null) _collider.Enabled = false;
        IsKnockedDown = true;
    }
}
