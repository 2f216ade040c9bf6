using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Animation;

/// <summary>One object a constraint follows and how much it counts.</summary>
public struct ConstraintSource
{
    public Transform? SourceTransform;
    public float Weight;

    public ConstraintSource(Transform? sourceTransform, float weight)
    {
        SourceTransform = sourceTransform;
        Weight = weight;
    }
}
