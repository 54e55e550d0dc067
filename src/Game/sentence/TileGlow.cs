using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

/// <summary>
/// On a tile of the sentence: a warm light behind it while its word is read or while the help points at it; the help
/// swells the tile too. The reading and the help each set a level from 0 to 1; the tile shows the stronger. The tile's
/// own colours are left alone, so a blank stays grey until it is filled whatever lights it.
/// </summary>
public sealed class TileGlow : Behaviour
{
    public static readonly Color Light = Color.FromBytes(255, 206, 84);

    /// <summary>How far the light reaches past the tile's edges, in the row's units, and how much the help swells it.</summary>
    public const float Reach = 14, Grow = 0.12f;

    /// <summary>How lit the tile is for the reading, and for the help.</summary>
    public float Read, Hint;

    /// <summary>The light: a rounded card on the sentence's board, behind the tiles.</summary>
    public Image? Halo { get; private set; }

    float shown, swollen;
    RectTransform? rect;

    public static TileGlow Of(GameObject tile) => tile.GetComponent<TileGlow>() ?? tile.AddComponent<TileGlow>();

    /// <summary>Lit enough to be seen.</summary>
    public bool IsLit => Halo != null && Halo.GameObject.ActiveSelf && Halo.Color.A > 0.5f;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        // Made with the tile, not when first lit, so a screen always holds the same objects.
        var board = Transform.Parent?.Find("Board") ?? Transform.Parent;
        if (board == null) return;
        Halo = World.CreateObject<Image>("Glow", board);
        // A ring, not a card: a blank is see-through, and a card behind it showed through as a dull gold.
        Halo.Sprite = ShapeTextures.RoundedRingSprite(40, 24);
        Halo.Type = ImageType.Sliced;
        Halo.RaycastTarget = false;
        Halo.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Halo != null && Halo.IsAlive()) World.Destroy(Halo.GameObject);
    }

    // Before the tweens: a filled blank's bounce takes over the scale while it runs.
    protected override void Update()
    {
        float level = Math.Clamp(MathF.Max(Read, Hint), 0, 1);
        if (level != 0 || shown != 0) Shine(level);
        float swell = Math.Clamp(Hint, 0, 1);
        if (swell != 0 || swollen != 0)
        {
            swollen = swell;
            float s = 1 + Grow * swell;
            Transform.LocalScale = new Vector3(s, s, 1);
        }
    }

    // The halo follows its tile in LateUpdate too: layout may have moved the tile since.
    protected override void LateUpdate()
    {
        if (shown > 0) Place();
    }

    void Shine(float level)
    {
        shown = level;
        if (Halo == null) return;
        Halo.GameObject.SetActive(level > 0);
        if (level <= 0) return;
        Halo.Color = Light.WithAlpha(0.95f * level);
        Place();
    }

    void Place()
    {
        if (Halo == null || rect == null) return;
        float reach = Reach * (0.6f + 0.4f * shown);
        var size = rect.SizeDelta * new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y) + new Vector2(2 * reach, 2 * reach);
        if (Halo.RectTransform.SizeDelta != size) Halo.RectTransform.SizeDelta = size;
        UiPlace.MoveTo(Halo.RectTransform, Transform.Position);
    }
}
