/*
 * Lists the pulse kinds among which HapticsManager.PlayHaptics chooses its method.
 */
namespace Gulliver.Haptics;

public enum HapticsType
{
    Short = 0,
    Medium = 1,
    Heavy = 2,
}
