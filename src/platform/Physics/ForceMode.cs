namespace Gulliver.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons held for one physics step: Δv = F / m × step.</summary>
    Force,
    /// <summary>A change of momentum: Δv = J / m.</summary>
    Impulse,
    /// <summary>A change of velocity, whatever the mass: Δv = v.</summary>
    VelocityChange,
    /// <summary>An acceleration held for one physics step, whatever the mass: Δv = a × step.</summary>
    Acceleration,
}

/// <summary>Axes a body may not move along or turn about, in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
