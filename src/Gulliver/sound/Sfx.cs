namespace Gulliver.Sound;

/// <summary>Every sound effect of the game; the sound set builds one clip for each.</summary>
public enum Sfx
{
    Click, ToggleOn, ToggleOff, PanelOpen, PanelClose, SplashEnd,
    StartWhoosh, SizeTone, Footstep,
    WallThud, WallBreak, DoorPush, DoorSwing, FanAir, Boost, FencePull, TruckHit,
    PlankCreak, PlankCrack, StairStep, Spikes, CrowdBump, KnockDown,
    Fanfare, ConfettiPop, ChestOpen, CoinTick, FailSting,
}
