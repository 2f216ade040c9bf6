namespace Gulliver.Telemetry;

/// <summary>Why a rewarded ad was watched. The names travel as text in events, so they are the format.</summary>
public enum RewardAdsReason
{
    money_cashvault = 0, money_bag = 1, money_briefcase = 2, player_gloves = 3, AI_gloves = 4,
    player_skates = 5, player_unicycle = 6, player_skateboard = 7, AI_skates = 8, profit_up = 9,
    player_upgrade_profit = 10, player_upgrade_speed = 11, player_upgrade_capacity = 12, hr_hire = 13,
    hr_speed = 14, hr_capacity = 15, table12_unlocked = 16, table13_unlocked = 17, upgrade_counters = 18,
    customer_eating_speed = 19, x2IdleIncome = 20, idlePmiIncrease = 21,
}
