using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Obstacles;

/// <summary>
/// Lets the player read a door at a glance: its leaves show red while the character is too
/// small to move it and green once it is big enough, and a figure painted on each leaf stands
/// exactly as tall as a character of the passing size.
/// </summary>
public sealed class DoorSizeCue : Component
{
    /// <summary>When set, the door's own passing value is the one shown.</summary>
    public DoorRotation? pushable;

    /// <summary>The passing size of a door that has no threshold field of its own.</summary>
    public float passingValue = 0.5f;

    public MeshRenderer[] leaves = [];

    /// <summary>Green for a character at or under the size instead of at or over it: a plank's limit.</summary>
    public bool lighterPasses;

    /// <summary>Figures built two units tall at scale 1, the character's own proportions.</summary>
    public Transform[] figures = [];

    public Color tooSmall = Color.FromHex("E5533D");
    public Color bigEnough = Color.FromHex("3FBF7F");

    private int _shown = -1;

    public float Threshold => pushable != null ? pushable.doorPassingValue : passingValue;

    protected override void Start()
    {
        var player = PlayerController.Instance;
        if (player == null) return;
        float s = player.minMaxScale.Lerped(Threshold);
        for (int i = 0; i < figures.Length; i++) figures[i].LocalScale = new Vector3(s, s, 1f);
    }

    protected override void Update()
    {
        float size = PlayerController.SliderValue;
        int state = (lighterPasses ? size <= Threshold : Threshold <= size) ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        var color = state == 1 ? bigEnough : tooSmall;
        for (int i = 0; i < leaves.Length; i++) leaves[i].Color = color;
    }
}
