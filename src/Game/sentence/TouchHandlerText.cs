using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Input;
using Engine.UI;

/// <summary>
/// On the draggable part of a floating word: picked up it stops hovering, comes to the front and says its word; held,
/// it follows the finger; let go anywhere but its blank, it springs back to its hover spot.
/// </summary>
public class TouchHandlerText : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Not held.</summary>
    public bool up = true;

    /// <summary>Where it hovered when picked up (its anchored place in the rig, which layout keeps).</summary>
    public float startPosX, startPosY;

    RectTransform? rect;
    Animator? hover;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        hover = GameObject.GetComponentInParent<Animator>();
    }

    /// <summary>The floating word's own object: the draggable part's grandparent.</summary>
    Transform? Outer => Transform.Parent?.Parent;

    public void OnPointerDown(PointerEventData e)
    {
        up = false;
        if (hover != null) hover.Enabled = false;
        if (rect != null) (startPosX, startPosY) = (rect.AnchoredPosition.X, rect.AnchoredPosition.Y);
        Outer?.SetAsLastSibling();
        var db = TextController.Database;
        if (db == null || AudioHandler.Instance is not { } audio) return;
        var name = GameObject.Name.ToLowerInvariant();
        foreach (var clip in db.WordsSound)
            if (clip != null && clip.Name == name) audio.PlayWord(clip);
    }

    protected override void Update()
    {
        if (up || rect == null) return;
        var cam = World.Graphics.MainCamera;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(new Vector3(World.Input.PointerPosition, 0));
        UiPlace.MoveTo(rect, new Vector3(p.X, p.Y, 0));
    }

    public void OnPointerUp(PointerEventData e)
    {
        up = true;
        World.Log.Info("touch false");
        if (hover != null) hover.Enabled = true;
        Outer?.SetAsFirstSibling();
        if (rect == null) return;
        rect.AnchoredPosition = new Vector2(startPosX, startPosY);
        Transform.LocalPosition = Transform.LocalPosition with { Z = 0 };
    }
}
