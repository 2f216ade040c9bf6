using Gulliver.Logging;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// A spike bed: while the character walks over it, its speed and mass follow the bed's own size
/// rules and it picks its feet up; just before the far end the normal rule returns.
/// </summary>
public sealed class SpikesHandler : Component
{
    public PlayerModifier playerModifier = new();
    private float _lengthOfSpikes;

    /// <summary>How far past the bed's centre the normal rule comes back.</summary>
    public float LengthOfSpikes => _lengthOfSpikes;

    protected override void Start()
    {
        var volume = GetComponent<BoxCollider>();
        if (volume == null)
        {
            Debugger.LogError("Spikes need a box trigger volume on their own object");
            return;
        }
        _lengthOfSpikes = volume.Size.Z * 0.5f - 0.2f;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        PlayerController.CurrentModificationRule = playerModifier.ScaledModificationRule(PlayerController.SliderValue);
        PlayerController.SpikesWalkAnim = PlayerController.CurrentModificationRule.SpeedModified;
        Sounds.Play(Sfx.Spikes, PlayerController.Rigidbody.Position);
        // the rule was just set again; past the bed's end the reset is the one that stays
        if (PlayerController.Rigidbody.Position.Z - Transform.Position.Z > _lengthOfSpikes)
            PlayerController.ResetPlayerModifier();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        PlayerController.ResetPlayerModifier();
        PlayerController.SpikesWalkAnim = false;
    }
}
