using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Input;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// The "Character" scene's carousel: every knife character in a row, the selected one in the middle. A drag
/// moves the row, a release snaps the nearest character to the centre; the arrow keys and the mouse wheel step
/// one character, Enter presses the view's shown button, the back key leaves.
/// </summary>
public sealed class CharacterManager : Component
{
    public float characterSpace = 5f;
    public float characterScale = 0.8f;
    public float snapingCharacterTime = 0.3f;
    public float swipeThresholdX = 5f;
    public float scrollSpeedFactor = 0.25f;

    public List<CharacterInforController> listCharacterInforController = new();

    private CharacterInforController? currentCharacterController;
    // Pointer positions are in the game view's own pixels, so a swipe means the same at any window size.
    private Vector2 firstTouchPos;
    private float firstTouchTime;
    private int currentCharacterIndex;
    private bool isSnaping;

    public static CharacterManager? Instance => SingleInstance.Live<CharacterManager>();

    /// <summary>The character the view was last told about: the one at the centre once a snap ends.</summary>
    public CharacterInforController? CurrentCharacterController => currentCharacterController;

    protected override void Awake() => SingleInstance.RegisterNewestWins(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    protected override void OnCloned(CloneMap map) => listCharacterInforController = new();

    protected override void Start()
    {
        World.Prefs.SetString(PrefKeys.FirstCharacter, PrefKeys.CharacterUnlocked);
        CharacterContainer? container = ServicesManager.Instance?.characterContainer;
        CharacterInforController[] characters = container?.CharacterInforControllers ?? Array.Empty<CharacterInforController>();
        currentCharacterIndex = container?.SelectedIndex ?? 0;
        for (int i = 0; i < characters.Length; i++)
        {
            GameObject clone = World.Instantiate(characters[i].GameObject, Vector3.Zero);
            clone.Transform.LocalScale = Vector3.One;
            clone.Transform.Position = new Vector3(characterSpace * (i - currentCharacterIndex), 0f, 0f);
            listCharacterInforController.Add(clone.GetComponent<CharacterInforController>()!);
        }
        // The middle one stands at its centre size from the start, not only after the first snap.
        foreach (CharacterInforController character in listCharacterInforController) ApplyScale(character);
        if (listCharacterInforController.Count > 0) currentCharacterController = listCharacterInforController[currentCharacterIndex];
        ViewManager.Instance?.OnShowView(ViewType.CHARACTER_VIEW);
    }

    protected override void Update()
    {
        InputState input = World.Input;
        if (!isSnaping)
        {
            Vector2 pointer = World.Screen.ToViewPixels(input.PointerPosition);
            float now = (float)World.Clock.Time;
            if (input.PointerPressed)
            {
                firstTouchPos = pointer;
                firstTouchTime = now;
            }
            else if (input.PointerHeld)
            {
                Drag(pointer, now);
            }

            if (input.PointerReleased) SnapToNearest();
            // Enter is also a tap on the desktop, so keys are answered whatever the pointer does.
            if (!isSnaping) AnswerKeys(input);
        }
        if (input.BackReleased) View?.BackBtn();
    }

    private CharacterViewController? View => ViewManager.Instance?.characterViewControl;

    private void Drag(Vector2 pointer, float now)
    {
        float a = MathF.Abs(firstTouchPos.X - pointer.X);
        float elapsed = now - firstTouchTime;
        if (a <= swipeThresholdX || elapsed <= 0f) return;
        // The row follows the finger.
        Vector3 direction = pointer.X > firstTouchPos.X ? Vector3.UnitX : -Vector3.UnitX;
        float speed = a / elapsed / 10f;
        Vector3 step = direction * speed * scrollSpeedFactor * World.Clock.DeltaTime;
        foreach (CharacterInforController character in listCharacterInforController)
        {
            character.MoveByVector(step);
            ApplyScale(character);
        }
        firstTouchPos = pointer;
        firstTouchTime = now;
    }

    private void SnapToNearest()
    {
        CharacterInforController? nearest = null;
        float distance = 1000f;
        foreach (CharacterInforController character in listCharacterInforController)
        {
            float d = MathF.Abs(character.Transform.Position.X);
            // Only a strictly nearer one replaces the choice: of two equally near, the left one wins.
            if (d < distance)
            {
                distance = d;
                nearest = character;
            }
        }
        if (nearest == null) return;
        SnapTo(nearest);
    }

    private void AnswerKeys(InputState input)
    {
        int step = 0;
        if (input.KeyPressed(InputKey.Left) || input.ScrollSteps > 0) step = -1;
        else if (input.KeyPressed(InputKey.Right) || input.ScrollSteps < 0) step = 1;
        if (step != 0)
        {
            int index = currentCharacterController == null ? -1 : listCharacterInforController.IndexOf(currentCharacterController) + step;
            if (index >= 0 && index < listCharacterInforController.Count) SnapTo(listCharacterInforController[index]);
            return;
        }
        if (input.KeyPressed(InputKey.Enter)) View?.PressShownButton();
    }

    private void SnapTo(CharacterInforController target)
    {
        isSnaping = true;
        if (target != currentCharacterController)
        {
            currentCharacterController = target;
            View?.UpdateUI(target);
        }
        StartRoutine(CRSnaping(-target.Transform.Position.X));
    }

    private IEnumerator CRSnaping(float snapDistance)
    {
        float total = MathF.Abs(snapDistance);
        float speed = snapingCharacterTime > 0f ? total / snapingCharacterTime : float.PositiveInfinity;
        float sign = MathF.Sign(snapDistance);
        float moved = 0f;
        while (MathF.Abs(moved) < total)
        {
            float remaining = total - MathF.Abs(moved);
            float step = Math.Clamp(sign * speed * World.Clock.DeltaTime, -remaining, remaining);
            foreach (CharacterInforController character in listCharacterInforController)
            {
                character.MoveByVector(new Vector3(step, 0f, 0f));
                ApplyScale(character);
            }
            moved += step;
            yield return null;
        }
        isSnaping = false;
    }

    // The character at the centre takes its centre size; from half a spacing out, every one has its own size.
    private void ApplyScale(CharacterInforController character)
    {
        float h = characterSpace * 0.5f;
        float x = MathF.Abs(character.Transform.Position.X);
        float scale = x < h ? 1f + (characterScale - 1f) * (1f - x / h) : 1f;
        character.Transform.LocalScale = new Vector3(scale, scale, scale);
    }
}
