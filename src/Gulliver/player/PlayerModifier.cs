using Gulliver.AddOns;

namespace Gulliver.Player;

/// <summary>A block's own table of size rules, searched in order.</summary>
public sealed class PlayerModifier
{
    public ModificationRule[] modificationRules = [];

    public PlayerModifier() { }
    public PlayerModifier(params ModificationRule[] rules) => modificationRules = rules;

    public ModificationRule ScaledModificationRule(float scale)
    {
        var rules = modificationRules;
        for (int i = 0; i < rules.Length; i++)
            if (rules[i].scaleRange.X <= scale && scale <= rules[i].scaleRange.Y) return rules[i];
        Debugger.LogInfo(string.Format("No Rule was found against Scale  {0}", scale));
        return ModificationRule.Neutral;
    }
}
