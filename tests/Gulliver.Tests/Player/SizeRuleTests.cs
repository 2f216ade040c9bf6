/*
 * Checks how a size picks its rule from a PlayerModifier table, and how PlayerController's static
 * setters apply a rule or a freeze. The lookups need no game. The setter tests build a GameFixture
 * and run two frames before they use the player's instance and rigidbody.
 */
using System.Numerics;
using Gulliver.Logging;
using Gulliver.Platform.Physics;
using Gulliver.Player;

namespace Gulliver.Tests.Player;

public class SizeRuleTests
{
    /// <summary>
    /// Both ranges include 0.3, which makes the order of the rules matter: a size of 0.3 must get
    /// speed 0.5 from the first.
    /// </summary>
    private static readonly PlayerModifier Table = new(
        new ModificationRule(new Vector2(0, 0.3f), 0.5f, 2f),
        new ModificationRule(new Vector2(0.3f, 1f), 0.8f, 1f));

    [Theory]
    [InlineData(0.3f, 0.5f)]  // a tie goes to the earlier rule
    [InlineData(0.31f, 0.8f)]
    [InlineData(1f, 0.8f)]
    [InlineData(0f, 0.5f)]
    public void First_rule_covering_the_size_wins(float size, float speed)
    {
        Assert.Equal(speed, Table.ScaledModificationRule(size).speedModifier);
    }

    [Fact]
    public void Empty_table_gives_the_neutral_rule_and_one_note_per_lookup()
    {
        var notes = new List<string>();
        void OnPrint(string m, string c) => notes.Add(m);
        // The event is static and outlives the test, so the handler has to come off even when an
        // assertion throws; otherwise it would go on collecting other tests' prints.
        Debugger.Printed += OnPrint;
        try
        {
            var rule = new PlayerModifier().ScaledModificationRule(0.4f);
            new PlayerModifier().ScaledModificationRule(0.4f);
            Assert.Equal(ModificationRule.Neutral, rule);
        }
        finally { Debugger.Printed -= OnPrint; }
        // Two lookups on two empty tables give two notes: the message is not held back after its
        // first use.
        Assert.Equal(2, notes.Count);
        Assert.Equal("No Rule was found against Scale  0.4", notes[0]);
    }

    [Fact]
    public void Freeze_hooks_change_only_their_own_flag()
    {
        using var g = new GameFixture();
        g.Frames(2);
        var rb = PlayerController.Rigidbody;
        // Two flags that the hooks don't own, set beforehand so that a hook overwriting the whole
        // mask would be noticed.
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezePositionX;
        var character = PlayerController.Instance!.characterTrans;
        character.LocalPosition = new Vector3(0.3f, 0.2f, 0.7f);

        PlayerController.FreezRB_Y = true;
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY, rb.Constraints);
        // Freezing Y also puts the character's local X and Y back to 0 and leaves Z alone.
        Assert.Equal(new Vector3(0, 0, 0.7f), character.LocalPosition);

        character.LocalPosition = new Vector3(0.3f, 0.2f, 0.7f);
        PlayerController.FreezRB_Y = false;
        Assert.Equal(new Vector3(0.3f, 0.2f, 0.7f), character.LocalPosition); // releasing leaves it alone
        PlayerController.FreezRBYRot = true;
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY, rb.Constraints);
        PlayerController.FreezRBYRot = false;
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezePositionX, rb.Constraints);
    }

    [Fact]
    public void Setting_the_current_rule_copies_only_its_factors()
    {
        using var g = new GameFixture();
        g.Frames(2);
        PlayerController.CurrentModificationRule = new ModificationRule(new Vector2(0.2f, 0.6f), 0.4f, 3f);
        // The range 0.2 to 0.6 is not taken over and reads back as zero; just the factors 0.4 and
        // 3 arrive.
        Assert.Equal(new ModificationRule(Vector2.Zero, 0.4f, 3f), PlayerController.CurrentModificationRule);
        PlayerController.ResetPlayerModifier();
        Assert.Equal(ModificationRule.Neutral, PlayerController.CurrentModificationRule);
    }
}
