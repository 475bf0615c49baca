namespace KnifeWheel.Game.Ads;

// Stored in the scene's list; never renumber.
public enum RewardedAdType
{
    ALTERNATE = 0,
    ADMOB = 1,
}
