using Gulliver.Haptics;
using Gulliver.Logging;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// The crowd stretch. Inside it the character moves by the crowd's size rules, and a character
/// too small to knock people down shoulders through them with its wide crowd box.
/// </summary>
public sealed class CrowdArea : Component
{
    public PlayerModifier playerModifier = new();
    public float plyerSizeToKill = 0.6f;
    private float _lengthOfCrowd;

    /// <summary>The crowd area created last; every person reads the kill size from it.</summary>
    public static CrowdArea? instance { get => GameRun.Current.CrowdArea; set => GameRun.Current.CrowdArea = GameRun.Current.Own(value); }

    public float LengthOfCrowd => _lengthOfCrowd;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null) Debugger.LogError(string.Format("CrowdArea on {0} has no box volume: the stretch ends at once", GameObject.Name));
        _lengthOfCrowd = (box != null ? box.Size.Z : 0f) * 0.5f - 0.2f;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Tag != "Player" || PlayerController.Instance == null) return;

        float size = PlayerController.SliderValue;
        PlayerController.CurrentModificationRule = playerModifier.ScaledModificationRule(size);
        PlayerController.CrowdBoxCollider = size < plyerSizeToKill;
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        if (size < plyerSizeToKill) Sounds.Play(Sfx.CrowdBump, PlayerController.Rigidbody.Position, Sounds.BodyPitch(size));

        // past the end of the stretch the character runs free again
        if (PlayerController.Rigidbody.Position.Z - Transform.Position.Z > _lengthOfCrowd)
        {
            PlayerController.ResetPlayerModifier();
            PlayerController.CrowdBoxCollider = false;
        }
    }
}
