/*
 * Builds a pool of tinted sprites the first time the object is enabled, then sends each from above
 * the camera's view to just below it. OnEnable calls Make while the pool is empty and Drop for
 * every piece; when a fall ends, its callback calls Drop again if the object is still active.
 * GameHandler starts the rain by activating the object at the win.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;

/// <summary>Confetti falling over the whole view while this object is shown: the pieces are made once and recycled.</summary>
public sealed class ConfettiRain : Behaviour
{
    public const string Folder = "UI/Confetti";
    public int Pieces = 70;
    public float FallSeconds = 3.2f;

    static readonly Color[] Palette =
    [
        Color.FromBytes(255, 111, 97), Color.FromBytes(255, 180, 71), Color.FromBytes(255, 217, 90),
        Color.FromBytes(120, 200, 120), Color.FromBytes(92, 170, 235), Color.FromBytes(170, 130, 220),
        Color.FromBytes(240, 130, 180),
    ];

    readonly List<SpriteRenderer> pieces = new();

    protected override void OnEnable()
    {
        if (pieces.Count == 0) Make();
        for (int i = 0; i < pieces.Count; i++) Drop(pieces[i], first: true);
    }

    void Make()
    {
        var shapes = World.Resources.LoadAll<Engine.Content.ImageData>(Folder);
        if (shapes.Count == 0)
        {
            // The pool stays empty, so the next OnEnable tries to load the pictures again.
            World.Log.Error($"no confetti pictures under \"{Folder}\"");
            return;
        }
        var sprites = shapes.Select(s => Sprite.Create(new Texture(s), s.Name)).ToArray();
        for (int i = 0; i < Pieces; i++)
        {
            var piece = World.CreateObject<SpriteRenderer>("Piece", Transform);
            piece.Sprite = sprites[i % sprites.Length];
            piece.Color = Palette[i % Palette.Length];
            piece.SortingOrder = 40; // over the letters
            pieces.Add(piece);
        }
    }

    void Drop(SpriteRenderer piece, bool first)
    {
        var cam = World.Graphics.MainCamera;
        if (cam == null) return;
        float h = cam.OrthographicSize, w = h * cam.Aspect;
        var c = cam.Transform.Position;
        var r = World.Random;
        var t = piece.Transform;
        var x = c.X + r.Range(-w, w);
        // A first drop starts up to 1.2 half-heights higher, so the pieces arrive spread out
        // instead of in one row.
        var top = c.Y + h + 0.5f + (first ? r.Range(0f, h * 1.2f) : 0);
        t.Position = new Vector3(x, top, 0);
        t.LocalScale = new Vector3(r.Range(0.7f, 1.2f));
        t.LocalEulerAngles = new Vector3(0, 0, r.Range(0, 360));
        // Time grows with distance to keep the speed alike: with h = 5 a recycled piece falls 11
        // units, factor 1, while a first drop from 6 units higher falls 17, factor 1.55.
        var seconds = FallSeconds * r.Range(0.8f, 1.25f) * (top - (c.Y - h - 0.5f)) / (2 * h + 1);
        t.DOMove(new Vector3(x + r.Range(-1.5f, 1.5f), c.Y - h - 0.5f, 0), seconds).SetEase(Ease.Linear).SetLink(piece.GameObject)
            .OnComplete(() => { if (GameObject.ActiveInHierarchy) Drop(piece, first: false); });
        t.DORotate(new Vector3(0, 0, t.LocalEulerAngles.Z + r.Range(-540, 540)), seconds, RotateMode.FastBeyond360).SetLink(piece.GameObject);
    }
}
