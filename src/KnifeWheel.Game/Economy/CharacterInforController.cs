using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Audio;
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Economy;

/// <summary>
/// One knife character: its name (also its unlock key and, for all but the first, its achievement),
/// description, price and picture, drawn as a black silhouette until it is bought.
/// </summary>
public sealed class CharacterInforController : Component
{
    /// <summary>Seconds before a purchase's price starts counting down on the balance.</summary>
    public const float PriceCountDelay = 0.15f;

    public string characterName = "";
    public string characterDesc = "";
    public int characterPrice;
    public int sequenceNumber;
    public Color4 lockedColor = new(0f, 0f, 0f, 1f);
    public Color4 unlockedColor = Color4.White;
    public SpriteRenderer? spriteRenderer;

    /// <summary>The container on the persistent service object, beside the wallet this character is bought from.</summary>
    public CharacterContainer? characterContainer;

    public Sprite? Sprite => spriteRenderer?.Sprite;

    public string CharacterName => characterName;

    public int SequenceNumber => sequenceNumber;

    public int CharacterPrice => characterPrice;

    public string CharacterDesc => characterDesc;

    public bool IsUnlocked =>
        StoredNumber.TryParse(World.Prefs.GetString(characterName, PrefKeys.CharacterLocked), out int flag) && flag == 1;

    protected override void OnCloned(CloneMap map) => spriteRenderer = map.Remap(spriteRenderer);

    protected override void Awake()
    {
        if (characterPrice == 0) World.Prefs.SetString(characterName, PrefKeys.CharacterUnlocked);
        Tint(IsUnlocked ? unlockedColor : lockedColor);
    }

    /// <summary>
    /// Buys the character when the balance covers its price. The balance tested is the one the store holds,
    /// which already has every running count taken off, so two quick purchases cannot spend the same coins.
    /// </summary>
    public void Unlock()
    {
        if (IsUnlocked) return;
        CoinManager? wallet = Beside<CoinManager>();
        if (wallet == null || wallet.FinalTotalCoins < characterPrice) return;
        Tint(unlockedColor);
        World.Prefs.SetString(characterName, PrefKeys.CharacterUnlocked);
        Beside<RewardCoinManager>()?.RemoveTotalCoins(characterPrice, PriceCountDelay);
        SoundManager? sounds = Beside<SoundManager>();
        if (sounds != null) sounds.PlaySound(sounds.unlock, true, 1f);
        UIController.Instance?.UnlockAchievement(characterName);
    }

    /// <summary>Whether the balance, once every running count has finished, covers the price.</summary>
    public bool IsAffordable => Beside<CoinManager>() is { } wallet && wallet.FinalTotalCoins >= characterPrice;

    public void MoveByVector(Vector3 dir) => Transform.Position += dir;

    private void Tint(Color4 color)
    {
        if (spriteRenderer != null) spriteRenderer.Color = color;
    }

    private T? Beside<T>() where T : Component
    {
        T? service = Exists(characterContainer) ? characterContainer!.GetComponent<T>() : null;
        return Exists(service) ? service : null;
    }
}
