using System.Numerics;
using Gulliver.Ads;
using Gulliver.Course;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;
using Gulliver.UI;

namespace Gulliver.Player;

/// <summary>The hooks course blocks call, and the three ways an attempt ends.</summary>
public sealed partial class PlayerController
{
    private static PlayerController Live => Instance ?? throw new InvalidOperationException("no live player");

    public static ModificationRule CurrentModificationRule
    {
        get => Live.currentModificationRule;
        set => Live.currentModificationRule = ModificationRule.Neutral with { speedModifier = value.speedModifier, massModifier = value.massModifier };
    }

    public static void ResetPlayerModifier() => Live.currentModificationRule = ModificationRule.Neutral;

    public static bool CrowdBoxCollider
    {
        set { if (Live.crowdCollider != null) Live.crowdCollider.Enabled = value; }
    }

    public static Rigidbody Rigidbody => Live._rigidbody;

    public static bool FreezRB_Y
    {
        set
        {
            var p = Live;
            if (value)
            {
                var lp = p.characterTrans.LocalPosition;
                p.characterTrans.LocalPosition = new Vector3(0, 0, lp.Z);
                p._rigidbody.Constraints |= RigidbodyConstraints.FreezePositionY;
            }
            else p._rigidbody.Constraints &= ~RigidbodyConstraints.FreezePositionY;
        }
    }

    public static bool FreezRBYRot
    {
        set
        {
            var rb = Live._rigidbody;
            if (value) rb.Constraints |= RigidbodyConstraints.FreezeRotationY;
            else rb.Constraints &= ~RigidbodyConstraints.FreezeRotationY;
        }
    }

    public static bool SpikesWalkAnim
    {
        set => Live._animator?.SetBool(SpikesWalk, value);
    }

    public void DropPlayer()
    {
        currentModificationRule = new ModificationRule(Vector2.Zero, 0f, 1f);
        _animator?.SetTrigger(Balance);
        Invoke(nameof(PlayerDropped), 2f);
        // only a plank drops the runner, and only when it is too big for it
        if (failView != null)
        {
            // watched from just above where the runner stood, so it drops away into view
            if (failView is FollowCamera follow) follow.LowestY = _rigidbody.Position.Y + 4f;
            failView.Enabled = true;
        }
        UIManager.inst?.AttemptFailed("Too heavy!", 3f);
    }

    public void PlayerDropped()
    {
        LevelManager.instance?.LevelFailed();
        Invoke(nameof(Reload), 1f);
    }

    public void PlayerCelebration()
    {
        CanMove = false;
        FreezRBYRot = false;
        _animator?.SetTrigger(Dance);
        // turns the runner's own pool keeps: the celebration makes no garbage however often it plays
        Engine.Tweens.Turn(characterTrans, MathX.FromEuler(new Vector3(0, 180, 0)), 0.5f);
        Engine.Tweens.Turn(camTarget, MathX.FromEuler(new Vector3(0, -180, 0)), 0.5f, local: true,
            completed: static () => { if (Instance != null) FreezRBYRot = true; });
        LevelManager.instance?.LevelCompleted();
        Invoke(nameof(Reload), 4f);
        UIManager.inst?.AttemptWon(4f);
    }

    public void Reload()
    {
        if (GameSession.RunIsOver)
        {
            // a run limited by --levels ends where the next attempt would begin
            Engine.Quit(0);
            return;
        }
        AdsManager.PlayInterstitialAd();
        Engine.LoadScene(0);
    }

    public void Next()
    {
        UIManager.inst?.AddUpdate_CashCount(10);
        Persistence.Prefs.UserLev = Persistence.Prefs.LevelAfter(Persistence.Prefs.UserLev);
        PlayerDropped();
    }
}
