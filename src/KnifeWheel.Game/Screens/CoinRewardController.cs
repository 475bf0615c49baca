using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// One coin of the home screen's coin shower: tossed up from the bottom edge, it bursts into its two halves
/// at the top of its flight and then goes back to the home manager's pool, whole again.
/// </summary>
public sealed class CoinRewardController : Component
{
    public const float MinTossImpulse = 60f;
    public const float MaxTossImpulse = 80f;
    public const float TossSpin = 3f;
    public const float PieceImpulse = 8f;
    public const float PieceSpin = 4f;
    public const float PieceLifetime = 2f;

    public Rigidbody2D? rigid2D;
    public SpriteRenderer? spriteRenderer;
    public Rigidbody2D[] coinPieces = Array.Empty<Rigidbody2D>();

    public Vector2 coinPiece_0_Pos;
    public Vector3 coinPiece_0_Angles;
    public Vector2 coinPiece_1_Pos;
    public Vector3 coinPiece_1_Angles;

    protected override void OnCloned(CloneMap map)
    {
        rigid2D = map.Remap(rigid2D);
        spriteRenderer = map.Remap(spriteRenderer);
        coinPieces = map.RemapArray(coinPieces);
    }

    /// <summary>Tosses the coin straight up; it bursts at the top and then switches itself off.</summary>
    public void PlayRewardCoinsEffect()
    {
        Transform.SetParent(null, keepWorldPose: true);
        // The halves fly off on their own; these poses put them back into the coin afterwards.
        RecordPiece(0, ref coinPiece_0_Pos, ref coinPiece_0_Angles);
        RecordPiece(1, ref coinPiece_1_Pos, ref coinPiece_1_Angles);

        if (rigid2D != null)
        {
            rigid2D.BodyType = RigidbodyType2D.Dynamic;
            rigid2D.AddImpulse(new Vector2(0f, World.Random.Range(MinTossImpulse, MaxTossImpulse)));
            rigid2D.AddAngularImpulse(TossSpin);
        }
        StartRoutine(CRRewardingCoinsEffect());
    }

    private IEnumerator CRRewardingCoinsEffect()
    {
        // Without a body the coin would never come down: it bursts where it stands.
        while (rigid2D != null && rigid2D.Velocity.Y > 0f) yield return null;

        GameSounds.Play(s => s.hitCoin);
        Vector2 position = PieceMotion.XY(Transform.Position);
        HomeManager.Instance?.CreateHitCoinEffect(position);
        if (spriteRenderer != null) spriteRenderer.Visible = false;
        foreach (Rigidbody2D piece in coinPieces)
        {
            if (!Exists(piece)) continue;
            piece.GameObject.SetActive(true);
            piece.Transform.SetParent(null, keepWorldPose: true);
            Vector2 outward = PieceMotion.Outward(position, PieceMotion.XY(piece.Transform.Position));
            piece.AddImpulseAtPosition(outward * PieceImpulse, position);
            piece.AddAngularImpulse(PieceSpin);
        }

        yield return new WaitForSeconds(PieceLifetime);

        foreach (Rigidbody2D piece in coinPieces)
        {
            if (!Exists(piece)) continue;
            piece.GameObject.SetActive(false);
            piece.Transform.SetParent(Transform, keepWorldPose: true);
        }
        yield return null;

        RestorePiece(0, coinPiece_0_Pos, coinPiece_0_Angles);
        RestorePiece(1, coinPiece_1_Pos, coinPiece_1_Angles);
        if (spriteRenderer != null) spriteRenderer.Visible = true;
        GameObject.SetActive(false);
    }

    private void RecordPiece(int index, ref Vector2 pos, ref Vector3 angles)
    {
        if (index >= coinPieces.Length || !Exists(coinPieces[index])) return;
        Transform t = coinPieces[index].Transform;
        pos = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        angles = t.LocalEulerAngles;
    }

    private void RestorePiece(int index, Vector2 pos, Vector3 angles)
    {
        if (index >= coinPieces.Length || !Exists(coinPieces[index])) return;
        Transform t = coinPieces[index].Transform;
        t.LocalPosition = new Vector3(pos, 0f);
        t.LocalEulerAngles = angles;
    }
}
