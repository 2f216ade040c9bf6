using Gulliver.Logging;
using Gulliver.Platform.Scenes;

namespace Gulliver.Content;

/// <summary>One library entry: a block kind, its template, and its measured half length (in tens of units).</summary>
public struct LevelBlock
{
    public BlockType blockType;
    public GameObject? blockPrefab;
    public float blockLength;

    public readonly float HalfBlockLength => blockLength;

    /// <summary>The template marks its length with a direct child tagged "BlockScaler"; its local z scale is the length.</summary>
    public void ReadBlockLength()
    {
        blockLength = 0;
        if (blockPrefab == null) return;
        var root = blockPrefab.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GameObject.Tag == "BlockScaler")
            {
                blockLength = child.LocalScale.Z;
                return;
            }
        }
        Debugger.LogError("No GameObject with Tag : 'BlockScaler' was Found to determine Block Length of " + blockPrefab.Name);
    }
}
