using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Target;

/// <summary>A coin on the wheel's rim, collected by a knife that touches it while the level is played.</summary>
public sealed class CoinController : Component, IFlungOff
{
    private const float FlyForce = 10f;
    private const float FlySpin = 5f;
    private const float PieceForce = 5f;
    private const float PieceSpin = 10f;
    private const float PieceLifetime = 2f;

    public Rigidbody2D[] coinPieceRigidbodies = Array.Empty<Rigidbody2D>();

    private Rigidbody2D? rigid2D;
    private SpriteRenderer? spriteRenderer;
    private BoxCollider2D? boxCollider;

    // Each subscription hands over the same delegate, made once for this instance (a clone copies the field, so
    // its target tells whose it is): showing and hiding a piece then allocates nothing.
    private Action<IngameState>? stateHandler;
    private Action<IngameState> StateHandler => stateHandler?.Target == this ? stateHandler : stateHandler = IngameManager_IngameStateChanged;

    protected override void OnEnable() => IngameManager.IngameStateChanged += StateHandler;

    protected override void OnDisable() => IngameManager.IngameStateChanged -= StateHandler;

    protected override void OnCloned(CloneMap map)
    {
        // Points the clone at its own pieces; the nulls make LookUpParts, which fills only empty
        // fields, search the clone itself.
        coinPieceRigidbodies = map.RemapArray(coinPieceRigidbodies);
        rigid2D = null;
        spriteRenderer = null;
        boxCollider = null;
    }

    protected override void Start() => LookUpParts();

    // A coin placed in the same frame as a throw may be touched before its first frame.
    private void LookUpParts()
    {
        rigid2D ??= GetComponent<Rigidbody2D>();
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        boxCollider ??= GetComponent<BoxCollider2D>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // A touch in any other state, such as after completion, leaves the coin uncollected.
        if (IngameManager.Instance?.IngameState != IngameState.Playing || other.Tag != PieceMotion.FinishTag) return;
        LookUpParts();

        GameSounds.Play(s => s.hitCoin);
        ServicesManager.Instance?.coinManager?.AddTotalCoins(1);
        World.Log.Info("coin collected");
        Vector2 position = PieceMotion.XY(Transform.Position);
        EffectManager.Instance?.CreateHitCoinEffect(position);

        // Leaves the turning wheel but keeps its place, so the pieces start where the coin was
        // hit.
        Transform.SetParent(null, keepWorldPose: true);
        if (spriteRenderer != null) spriteRenderer.Visible = false;
        // Off at the first contact, so the same knife cannot collect it twice.
        if (boxCollider != null) boxCollider.Enabled = false;

        foreach (Rigidbody2D piece in coinPieceRigidbodies)
        {
            if (!Component.Exists(piece)) continue;
            piece.GameObject.SetActive(true);
            Vector2 piecePosition = PieceMotion.XY(piece.Transform.Position);
            PieceMotion.Fling(piece, piece.Transform, PieceMotion.Outward(position, piecePosition), PieceForce, position, PieceSpin);
            // Each piece has its own two-second timer, independent of the coin's destruction
            // below.
            World.Destroy(piece.GameObject, PieceLifetime);
        }

        // The halves were detached first, so they outlive the coin.
        World.Destroy(GameObject);
    }

    private void IngameManager_IngameStateChanged(IngameState state)
    {
        if (state == IngameState.CompletedLevel) StartRoutine(CRPlayingFlyEffectAndDisableObject());
    }

    private IEnumerator CRPlayingFlyEffectAndDisableObject() => ReusableRoutines<FlyingOff>.In(World).Next().Arm(this);

    void IFlungOff.FlingOff()
    {
        LookUpParts();
        Vector2 position = PieceMotion.XY(Transform.Position);
        Vector2 centre = PieceMotion.ActiveWheelCentre(position);
        PieceMotion.Fling(rigid2D, Transform, PieceMotion.Outward(centre, position), FlyForce, centre, FlySpin);
    }
}
