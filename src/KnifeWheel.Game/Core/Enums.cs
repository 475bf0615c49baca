namespace KnifeWheel.Game.Core;

// The numeric values are stored and compared elsewhere; never renumber them.

public enum IngameState
{
    Prepare = 0,
    Playing = 1,
    Revive = 2,
    GameOver = 3,
    CompletedLevel = 4,
}

public enum LevelType
{
    NORMAL_LEVEL = 0,
    BOSS_LEVEL = 1,
}

public enum LerpType
{
    Liner = 0,
    EaseInQuad = 1,
    EaseOutQuad = 2,
    EaseInOutQuad = 3,
    EaseInCubic = 4,
    EaseOutCubic = 5,
    EaseInOutCubic = 6,
    EaseInQuart = 7,
    EaseOutQuart = 8,
    EaseInOutQuart = 9,
    EaseInQuint = 10,
    EaseOutQuint = 11,
    EaseInOutQuint = 12,
    EaseInElastic = 13,
    EaseOutElastic = 14,
    EaseInOutElastic = 15,
}

// No member 0: a view type is always a real view.
public enum ViewType
{
    HOME_VIEW = 1,
    INGAME_VIEW = 2,
    LOADING_VIEW = 3,
    CHARACTER_VIEW = 4,
}

// Member names form the daily-reward keys ("DAY_3_CLAIMED") and labels.
public enum DayItem
{
    DAY_1 = 0,
    DAY_2 = 1,
    DAY_3 = 2,
    DAY_4 = 3,
    DAY_5 = 4,
    DAY_6 = 5,
    DAY_7 = 6,
    DAY_8 = 7,
    DAY_9 = 8,
}
