namespace Gulliver.Platform;

/// <summary>Advances every live animator once per frame. (Being built out.)</summary>
public sealed class AnimatorRunner
{
    internal void Run(float dt) { }
}
