using System.Numerics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Obstacles;

/// <summary>
/// Makes every person of a crowd exactly as tall as the character is at the kill size, so a
/// player can read the test off the screen: taller than them knocks them over, not taller does
/// not. People are built at the character's own proportions at scale 1. The kill size is the
/// one people actually use, that of the crowd area created last.
/// </summary>
public sealed class CrowdSizer : Component
{
    public List<Transform> people = new();

    public float AppliedScale { get; private set; } = 1f;

    protected override void Start()
    {
        var player = PlayerController.Instance;
        var area = CrowdArea.instance;
        if (player == null || area == null) return;
        float s = player.minMaxScale.Lerped(area.plyerSizeToKill);
        AppliedScale = s;
        for (int i = 0; i < people.Count; i++)
            if (people[i] != null) people[i].LocalScale = new Vector3(s, s, s);
    }
}
