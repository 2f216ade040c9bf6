using System.Globalization;
using Gulliver.Logging;

namespace Gulliver.Player;

/// <summary>A block's own table of size rules, searched in order.</summary>
public sealed class PlayerModifier
{
    public ModificationRule[] modificationRules = [];

    // blocks look rules up every physics step; a size the table misses is noted with the same text
    // step after step, so that text is made once per size rather than once per step
    private string? _missNote;
    private float _missScale;
    private CultureInfo? _missCulture;

    public PlayerModifier() { }
    public PlayerModifier(params ModificationRule[] rules) => modificationRules = rules;

    public ModificationRule ScaledModificationRule(float scale)
    {
        var rules = modificationRules;
        for (int i = 0; i < rules.Length; i++)
            if (rules[i].scaleRange.X <= scale && scale <= rules[i].scaleRange.Y) return rules[i];
        if (!Debugger.Silent) Debugger.LogInfo(MissNote(scale));
        return ModificationRule.Neutral;
    }

    private string MissNote(float scale)
    {
        var culture = CultureInfo.CurrentCulture;
        if (_missNote == null || !_missScale.Equals(scale) || _missCulture != culture)
        {
            _missNote = string.Format("No Rule was found against Scale  {0}", scale);
            _missScale = scale;
            _missCulture = culture;
        }
        return _missNote;
    }
}
