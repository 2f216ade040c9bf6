using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// A narrow plank that carries only a light character. A character that stays too big on it
/// for longer than the grace time loses its balance and drops, which fails the level.
/// </summary>
public sealed class PlankHandler : Component
{
    /// <summary>The largest size value the plank carries; above it the grace time runs.</summary>
    public float droppingSliderValue = 0.4f;

    /// <summary>Seconds above the limit before the drop.</summary>
    public float balanceCheckTime = 0.5f;

    private float _balanceCheckTimer;
    private bool _canDetect;
    private bool _playerStaying;

    /// <summary>The plank has let the character drop and no longer watches it.</summary>
    public bool HasDropped => _playerStaying && !_canDetect;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        _canDetect = true;
        _playerStaying = true;
        _balanceCheckTimer = balanceCheckTime;
    }

    // Only the character's own body weighs on the balance: a brick or a board left resting on the
    // plank must not drop a runner who grows long after it has crossed.
    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != "Player" || !_playerStaying || !_canDetect) return;
        if (PlayerController.SliderValue > droppingSliderValue)
        {
            // tested before it is counted down, so the drop lands one step after the time runs out
            Sounds.Hold(Sfx.PlankCreak, Transform.Position);
            if (_balanceCheckTimer <= 0f) Drop();
            else _balanceCheckTimer -= Time.FixedDeltaTime;
        }
        else _balanceCheckTimer = balanceCheckTime; // any safe step forgives the whole wobble
    }

    protected override void OnTriggerExit(Collider other) => PlayerController.CanScale = true;

    public void EnableDetection() => _canDetect = true;

    private void Drop()
    {
        _canDetect = false;
        Sounds.Play(Sfx.PlankCrack, Transform.Position);
        PlayerController.CanScale = false;
        PlayerController.Instance?.DropPlayer();
    }
}
