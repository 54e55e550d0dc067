using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Graphics;
using Engine.UI;

/// <summary>Moves user-interface rects to world points the way layout keeps them: through their anchored position.</summary>
public static class UiPlace
{
    /// <summary>Puts the rect's pivot at <paramref name="world"/>, depth included; layout rewrites the transform, not this.</summary>
    public static void MoveTo(RectTransform rect, Vector3 world)
    {
        var t = rect.Transform;
        var local = t.Parent != null ? t.Parent.InverseTransformPoint(world) : world;
        var now = t.LocalPosition;
        var step = new Vector2(local.X - now.X, local.Y - now.Y);
        if (step != Vector2.Zero) rect.AnchoredPosition += step;
        if (t.LocalPosition.Z != local.Z) t.LocalPosition = t.LocalPosition with { Z = local.Z };
    }

    /// <summary>Sets the world depth only, keeping x and y.</summary>
    public static void SetDepth(Transform t, float z)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, z);
    }
}

/// <summary>
/// The circle wipe into the video: the screen starts covered in one colour and a round hole opens from the middle
/// until nothing is covered, then the wipe hides itself. It swallows taps while it shows.
/// </summary>
public sealed class IrisWipe : Graphic
{
    public float OpenSeconds = 1.1f;
    public Ease Ease = Ease.InQuad;

    static Texture? hole;
    double startedAt;
    float opened;

    /// <summary>How far the hole is open, 0 (covered) to 1 (gone).</summary>
    public float Opened => opened;

    protected override void OnEnable()
    {
        startedAt = World.Clock.TimeAsDouble;
        opened = 0;
    }

    protected override void Update()
    {
        float t = OpenSeconds > 0 ? (float)((World.Clock.TimeAsDouble - startedAt) / OpenSeconds) : 1;
        opened = Easing.Evaluate(Ease, Math.Clamp(t, 0f, 1f));
        if (t >= 1) GameObject.SetActive(false);
    }

    protected override void Populate(UIDrawContext context)
    {
        var r = RectTransform.Rect;
        var c = r.Center;
        // Fully open, the circle passes just outside the corners.
        float radius = opened * 0.52f * MathF.Sqrt(r.Width * r.Width + r.Height * r.Height);
        float left = MathF.Max(r.X, c.X - radius), right = MathF.Min(r.XMax, c.X + radius);
        float bottom = MathF.Max(r.Y, c.Y - radius), top = MathF.Min(r.YMax, c.Y + radius);
        Solid(context, Rect.FromMinMax(new(r.X, r.Y), new(left, r.YMax)));
        Solid(context, Rect.FromMinMax(new(right, r.Y), new(r.XMax, r.YMax)));
        Solid(context, Rect.FromMinMax(new(left, r.Y), new(right, bottom)));
        Solid(context, Rect.FromMinMax(new(left, top), new(right, r.YMax)));
        if (radius <= 0) return;
        // The hole's square, cut to the screen: the picture's uv follows the cut.
        var square = new Rect(c.X - radius, c.Y - radius, radius * 2, radius * 2);
        var shown = Rect.FromMinMax(new(left, bottom), new(right, top));
        var uv = new Rect((shown.X - square.X) / square.Width, (shown.Y - square.Y) / square.Height,
            shown.Width / square.Width, shown.Height / square.Height);
        context.Quad(shown, Hole, uv, Color);
    }

    void Solid(UIDrawContext context, Rect r)
    {
        if (r.Width > 0 && r.Height > 0) context.Quad(r, Texture.White, new Rect(0, 0, 1, 1), Color);
    }

    /// <summary>White outside a round hole with a soft edge, transparent inside.</summary>
    static Texture Hole => hole ??= MakeHole(256);

    static Texture MakeHole(int n)
    {
        var px = new byte[n * n * 4];
        float r = n / 2f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(r, r));
            int i = (y * n + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)MathF.Round(Math.Clamp(d - (r - 1.5f), 0f, 1f) * 255);
        }
        return new Texture(new ImageData("iris", n, n, px));
    }
}

/// <summary>Pops its object in from small each time it is shown, after <see cref="Delay"/>.</summary>
public sealed class PopIn : Behaviour
{
    public float Delay, Seconds = 0.45f, From = 0.3f;

    protected override void OnEnable()
    {
        Transform.DOKill();
        Transform.LocalScale = new Vector3(From, From, 1);
        Transform.DOScale(new Vector3(1, 1, 1), Seconds).SetDelay(Delay).SetEase(Ease.OutBack).SetLink(GameObject);
    }
}

/// <summary>A slow breath and sway, to keep a still picture alive.</summary>
public sealed class Breathe : Behaviour
{
    public float Scale = 1.06f, Degrees = 3f, Seconds = 1.4f;

    protected override void OnEnable()
    {
        Transform.DOKill();
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.DOScale(new Vector3(Scale, Scale, 1), Seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
        Transform.DOLocalRotate(new Vector3(0, 0, Degrees), Seconds * 1.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
    }
}

/// <summary>
/// A burst of confetti over everything: pieces fly up from the bottom corners, tumble and fall out of sight.
/// Built as a canvas of its own so it shows over the sentence and over the video alike.
/// </summary>
public static class SentenceConfetti
{
    public const string Folder = "UI/Confetti";
    public const int Pieces = 60;
    public const float Seconds = 3.6f;

    public static Template Template(string name) => new(name, Build);

    static GameObject Build(World world)
    {
        var canvas = Quillby.UI.ScreenKit.Canvas(world, "Victory_Effect", 40);
        var area = world.CreateObject("Pieces", canvas.Transform).AddComponent<RectTransform>();
        area.Stretch();

        var sprites = world.Resources.LoadAllSprites(Folder).ToArray();
        if (sprites.Length == 0)
        {
            world.Log.Error($"no confetti pictures under \"{Folder}\"");
            return canvas.GameObject;
        }
        var random = world.Random;
        for (int i = 0; i < Pieces; i++)
        {
            var piece = world.CreateObject<Image>("Piece", area.Transform);
            piece.Sprite = sprites[i % sprites.Length];
            piece.Color = Color.White; // the pieces come in their own colours
            piece.RaycastTarget = false;
            var size = random.Range(34f, 60f);
            var rt = piece.RectTransform;
            // Half from each bottom corner, thrown up and inwards, then falling.
            bool left = i % 2 == 0;
            var corner = new Vector2(left ? 0.02f : 0.98f, 0);
            rt.Set(corner, corner, new(0.5f, 0.5f), new Vector2(0, -40), new Vector2(size, size));
            float throwX = (left ? 1 : -1) * random.Range(250f, 950f);
            float peak = random.Range(520f, 1000f);
            float up = random.Range(0.7f, 1.1f);
            float delay = random.Range(0f, 0.35f);
            rt.DOAnchorPosX(throwX, Seconds - delay).SetDelay(delay).SetEase(Ease.OutQuad).SetLink(piece.GameObject);
            var rise = rt.DOAnchorPosY(peak, up).SetDelay(delay).SetEase(Ease.OutCubic).SetLink(piece.GameObject);
            rise.OnComplete(() => rt.DOAnchorPosY(-80, Seconds - delay - up).SetEase(Ease.InQuad).SetLink(piece.GameObject));
            piece.Transform.DOLocalRotate(new Vector3(0, 0, random.Range(-720f, 720f)), Seconds, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLink(piece.GameObject);
        }
        return canvas.GameObject;
    }
}

/// <summary>
/// Sizes the video panel for the screen: the framed video between the two side buttons and above its caption, the
/// group centred in what the banner at its largest leaves free, never closer to the edges than the margins. The
/// video is enlarged 1.5 times at most, and not at all where the room would allow only a little more: an
/// enlargement softens the picture, which is worth it only for a picture clearly larger. It sits on whole screen
/// pixels, so a picture shown at its own size is exact. The frame hugs the video however much room is left around it.
/// </summary>
public sealed class VideoPanelFit : Behaviour
{
    public const float SideButton = 190, SideGap = 56, TopMargin = 48, BottomMargin = 60, CaptionHeight = 110, CaptionGap = 24;
    public const float Border = 22, MaxInnerWidth = 1400, BannerGap = 16;
    public const float MaxEnlargement = 1.5f, LeastEnlargement = 1.15f;

    /// <summary>The lessons' own size: the frame is laid out for it until the clip's picture tells another.</summary>
    public static readonly Vector2 LessonSize = new(960, 540);

    public RectTransform? Frame, Caption, Replay, NextWord;

    /// <summary>The picture the video is shown in; its texture's size is the clip's.</summary>
    public RawImage? Video;

    (Vector2 Panel, Rect Screen, Vector2 Video, Rect Banner) fitted;

    protected override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null || !rect.TryGetScreenRect(out var screen)) return;
        var video = Video?.Texture is { Width: > 0, Height: > 0 } tex ? new Vector2(tex.Width, tex.Height) : LessonSize;
        var now = (rect.Rect.Size, screen, video, PlayArea.LargestBanner(World));
        if (now == fitted) return;
        fitted = now;
        Fit(now.Size, screen, video, now.Item4);
    }

    /// <summary>How much to enlarge a picture that the room would take <paramref name="room"/> times enlarged.</summary>
    public static float Enlargement(float room) =>
        room >= MaxEnlargement ? MaxEnlargement : room >= LeastEnlargement ? room : MathF.Min(room, 1);

    /// <param name="panel">the panel's size in canvas units</param>
    /// <param name="screen">the panel on the screen, in pixels</param>
    /// <param name="video">the clip's picture size in pixels</param>
    /// <param name="banner">the banner at its largest, in screen pixels</param>
    public void Fit(Vector2 panel, Rect screen, Vector2 video, Rect banner)
    {
        float perUnit = panel.X > 0 && screen.Width > 0 ? screen.Width / panel.X : 1;
        // The sentence beneath the video must be seen whatever banner comes: the group keeps out of its strip.
        float low = BottomMargin, high = TopMargin;
        if (banner.Width > 0 && banner.Height > 0)
        {
            if (banner.Center.Y < screen.Center.Y) low = MathF.Max(low, (banner.YMax - screen.Y) / perUnit + BannerGap);
            else high = MathF.Max(high, (screen.YMax - banner.Y) / perUnit + BannerGap);
        }
        float band = MathF.Max(0, panel.Y - low - high);
        float aspect = video.X / video.Y;
        float byWidth = panel.X - 2 * (SideButton + 2 * SideGap) - 2 * Border;
        float byHeight = (band - CaptionHeight - CaptionGap - 2 * Border) * aspect;
        float room = MathF.Max(160, MathF.Min(MathF.Min(byWidth, byHeight), MaxInnerWidth));
        // In whole pixels: a picture of its own size maps pixel to pixel.
        float scale = Enlargement(room * perUnit / video.X);
        var shown = new Vector2(MathF.Round(video.X * scale), MathF.Round(video.Y * scale));
        var inner = shown / perUnit;
        var frame = new Vector2(inner.X + 2 * Border, inner.Y + 2 * Border);
        float group = frame.Y + CaptionGap + CaptionHeight;
        float top = high + MathF.Max(0, (band - group) / 2);
        float frameY = panel.Y / 2 - top - frame.Y / 2;
        // The picture's corner on a whole pixel, moved by less than one.
        var corner = screen.Center + new Vector2(0, frameY) * perUnit - shown / 2;
        var nudge = (new Vector2(MathF.Round(corner.X), MathF.Round(corner.Y)) - corner) / perUnit;
        var at = new Vector2(nudge.X, frameY + nudge.Y);
        if (Frame != null) Frame.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), at, frame);
        // The caption keeps the width the room gives, so a long sentence is not squeezed beside a smaller picture.
        float captionWidth = MathF.Max(frame.X, room + 2 * Border) + 2 * SideButton;
        if (Caption != null)
            Caption.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f),
                new Vector2(0, frameY - frame.Y / 2 - CaptionGap - CaptionHeight / 2), new Vector2(captionWidth, CaptionHeight));
        float side = frame.X / 2 + SideGap + SideButton / 2;
        if (Replay != null) Replay.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(-side, frameY), new Vector2(SideButton, SideButton));
        if (NextWord != null) NextWord.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(side, frameY), new Vector2(SideButton, SideButton));
    }
}

/// <summary>Keeps a few faded pictures of the category at the edges of the screen, each swaying on its own.</summary>
public static class CategoryDecor
{
    // The bottom corners: the only places free of buttons, words and the video on every screen shape.
    static readonly Vector2[] Spots = [new(0.07f, 0.1f), new(0.93f, 0.1f)];

    public static Template Template(string category) => new("VideoDecor_" + category, world =>
    {
        // A camera canvas of its own, sorted behind the sentence and the video alike.
        var canvas = Quillby.UI.ScreenKit.Canvas(world, "VideoDecor_" + category, -10);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        var path = "Pictures/Categories/" + category;
        if (!world.Resources.Exists(path)) return canvas.GameObject;
        var sprite = world.Resources.LoadSprite(path);
        for (int i = 0; i < Spots.Length; i++)
        {
            var image = world.CreateObject<Image>("Decor", canvas.Transform);
            image.Sprite = sprite;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            image.Color = Color.White.WithAlpha(0.45f);
            image.RectTransform.Set(Spots[i], Spots[i], new(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170));
            float tilt = i % 2 == 0 ? 8 : -8;
            image.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, -tilt));
            image.Transform.DOLocalRotate(new Vector3(0, 0, tilt), 2.6f + 0.4f * i).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(image.GameObject);
        }
        return canvas.GameObject;
    });
}
