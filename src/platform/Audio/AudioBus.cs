namespace Gulliver.Platform.Audio;

/// <summary>
/// The mixer's groups of voices. Effects and music are what the player's two switches turn off;
/// interface sounds go with the effects switch but keep playing while the game itself stands
/// still (a paused game's buttons still click).
/// </summary>
public enum AudioBus : byte { Effects, Music, Interface }
