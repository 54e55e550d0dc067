/*
 * Carries one letter through press, drag and release. OnPointerDown stores the resting place and
 * clears WordController.touchControl, then Update moves the letter with the pointer. When
 * WordController places the letter on its shadow it sets that flag, which ends the following at
 * once and tells OnPointerUp to leave the letter there; with the flag still clear, the release
 * returns the letter to the stored place with a new tilt.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Graphics;
using Engine.Input;

/// <summary>On every draggable letter: picked up, it follows the pointer; let go anywhere but its shadow, it goes back.</summary>
public class TouchHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The letter is not held.</summary>
    public bool up = true;

    public float startPosX, startPosY;
    public SpriteRenderer? ColorSprite;

    /// <summary>Stopped at release when the effects player is playing it.</summary>
    public AudioClip? currentSound;

    /// <summary>This letter's own count of accepted releases.</summary>
    public int count;

    Tween? wobble;

    protected override void Start() => ColorSprite = GetComponent<SpriteRenderer>();

    static bool Long => WordController.IsLong(SubSelectionControl.selectedItem);

    public void OnPointerDown(PointerEventData e)
    {
        GameHandler.Instance?.Hint?.LetterTaken(); // first: a hopping letter is taken from where it rests
        wobble?.Kill();
        Transform.GetChild(0).GameObject.SetActive(true);
        // The flag is static, shared by all letters, and stays true after a placement; left set,
        // it would keep this letter from following and make its release count as placed.
        WordController.touchControl = false;
        World.Log.Info("OnPointerDown");
        up = false;
        startPosX = Transform.LocalPosition.X;
        startPosY = Transform.LocalPosition.Y;

        if (ColorSprite != null) ColorSprite.Enabled = false;
        SetOrder(20);
        Transform.DORotate(Vector3.Zero, 0.2f).SetLink(GameObject);
        var held = Long ? 0.9f : 1.05f;
        Transform.DOScale(new Vector3(held, held, 1), 1f).SetLink(GameObject);
        Tint(WordController.Highlight);
    }

    protected override void Update()
    {
        // Once placed, the letter stays on its shadow even while the finger is still down and
        // moving.
        if (up || WordController.touchControl) return;
        var cam = World.Graphics.MainCamera;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(new Vector3(World.Input.PointerPosition, 0));
        Transform.Position = new Vector3(p.X, p.Y, 0);
    }

    public void OnPointerUp(PointerEventData e)
    {
        up = true;
        GameHandler.Instance?.Hint?.LetterLetGo();
        var effects = AudioHandler.Instance?.soundsAudioSource;
        if (effects != null && currentSound != null && effects.Clip == currentSound) effects.Stop();
        var released = Long ? 0.7f : 1f;
        Transform.DOScale(new Vector3(released, released, 1), 1f).SetLink(GameObject);
        World.Log.Info("OnPointerUp");
        // A shadow just filled has already left LetterListColor, so it stays transparent here;
        // only unfilled shadows of the same letter turn plain again.
        Tint(WordController.ShadowColor);

        if (WordController.touchControl)
        {
            // The count compared here is this letter's own, not WordController.count; whether or
            // not it matches, the return keeps the letter on its shadow.
            var word = GameHandler.Instance?.word ?? [];
            if (count < word.Length && Name == word[count].ToString())
            {
                World.Log.Info("correct answer");
                Transform.DORotate(Vector3.Zero, 0.2f).SetLink(GameObject);
                count++;
            }
            return;
        }

        World.Log.Info("touch false");
        // Measured before the position is reset, which would make it zero. The parent's scale
        // turns local distance into world units: 0.5 under a scale of 2 counts as 1.
        var dropped = Vector2.Distance(new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y), new Vector2(startPosX, startPosY))
            * (Transform.Parent?.LossyScale.X ?? 1) > LetterWobble.DroppedFrom;
        Transform.LocalPosition = new Vector3(startPosX, startPosY, 0);
        Transform.GetChild(0).GameObject.SetActive(false);
        if (ColorSprite != null) ColorSprite.Enabled = true;
        SetOrder(0);
        var tilt = World.Random.Range(-25, 25);
        Transform.DORotate(new Vector3(0, 0, tilt), 0.2f).SetLink(GameObject);
        if (dropped) wobble = LetterWobble.Answer(Transform, tilt, 0.2f);
    }

    void SetOrder(int order)
    {
        var group = GetComponent<SortingGroup>();
        if (group == null) return;
        group.SortingLayerName = "Default";
        group.SortingOrder = order;
    }

    /// <summary>Every unfilled shadow of this letter takes the colour: lit while held, plain again when let go.</summary>
    void Tint(Color color)
    {
        var game = GameHandler.Instance;
        if (game == null) return;
        foreach (var shadow in game.LetterListColor)
            if (shadow != null && shadow.Name == Name) LetterShadow.Of(shadow)?.SetColor(color);
    }
}
