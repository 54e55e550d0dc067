/*
 * Turns a parsed lesson into sprites and tweens. The constructor builds the backdrop and the
 * actors and queues each action under its start time; the tweens themselves start only when
 * RunUntil is called, frame by frame, with the seconds elapsed. RunUntil takes the due entries out
 * of the pending list, and Run picks the tween for the verb. Actions with several steps, such as a
 * path, a hop or an emission, queue their later steps through At into the same list. Random
 * numbers are drawn from one generator while entries run, so the order of the entries decides how
 * the particles look.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Graphics;

namespace Quillby.Lessons;

/// <summary>
/// A lesson built from sprites: the backdrop filling the 16:9 frame and each actor as three nested objects, so that
/// the moves of one action never fight another's: the root stands at the actor's feet (place, size, tilt), the lift
/// carries hops, breathing and sway about the feet, the body holds the picture (spin, fade, flip, swap, bites).
/// Actions become engine tweens when their time comes; particles are seeded by the word, so every run is the same.
/// </summary>
public sealed class LessonStage
{
    /// <summary>
    /// Actors take the orders 0, 10, 20 and so on, so particles stay in front of the first hundred
    /// of them.
    /// </summary>
    const int ParticleOrder = 1000;
    const float W = Quillby.Scenes.LessonScene.FrameWidth, H = Quillby.Scenes.LessonScene.FrameHeight;

    sealed class Actor
    {
        public required Transform Root, Lift, Body;
        public required SpriteRenderer Renderer;
        /// <summary>
        /// Both are set once in Build and stay fixed through tweens and swaps, so a scale or a
        /// height worked out from them doesn't depend on what has already played.
        /// </summary>
        public required float BaseScale, Height; // root scale, and the body's height in the root's units
        /// <summary>
        /// A private copy of the picture with the bites cut out; null until the first bite, and
        /// again after a swap.
        /// </summary>
        public ImageData? Bitten;
        public int Bites;
    }

    readonly World world;
    readonly Func<string, ImageData> load;
    /// <summary>
    /// One texture per picture name, shared by the actors and particles that show it. An actor's
    /// first picture loads in the constructor; one used only by a swap or an emission loads when
    /// that action runs, so a failed load surfaces from RunUntil.
    /// </summary>
    readonly Dictionary<string, Texture> textures = new();
    readonly Dictionary<string, Actor> actors = new();
    /// <summary>
    /// Not kept sorted: RunUntil searches it for the earliest entry. Order is the running number
    /// from At and settles ties.
    /// </summary>
    readonly List<(float At, int Order, Action Run)> pending = new();
    readonly Random random;
    int order;

    public Lesson Lesson { get; }

    public LessonStage(World world, Lesson lesson, Func<string, ImageData> loadPicture, ImageData backdrop)
    {
        this.world = world;
        Lesson = lesson;
        load = loadPicture;
        // The draws form one sequence, so an added or removed draw changes the particles that come
        // after it in the lesson.
        random = new Random(Lesson.Seed(lesson.Word));

        var back = world.CreateObject<SpriteRenderer>("Backdrop");
        back.Sprite = Sprite.Create(new Texture(backdrop));
        back.SortingOrder = -1000;
        // Width and height are stretched separately, so a backdrop that isn't 16:9 still fills the
        // frame, but distorted.
        back.Transform.LocalScale = new Vector3(W / back.Sprite.Size.X, H / back.Sprite.Size.Y, 1);

        for (int i = 0; i < lesson.Actors.Count; i++) actors[lesson.Actors[i].Name] = Build(lesson.Actors[i], i);
        // Queued in the lesson's order, which is therefore the order of actions that start at the
        // same time.
        foreach (var a in lesson.Actions) At(a.Start, () => Run(a));
    }

    /// <summary>
    /// Turns fractions of the frame into world units around its centre, with y counted from the
    /// bottom: in a frame of 19.2 by 10.8, (0.25, 0.5) gives (-4.8, 0) and (0.5, 0) gives (0,
    /// -5.4).
    /// </summary>
    static Vector3 Place(float x, float y) => new((x - 0.5f) * W, (y - 0.5f) * H, 0);

    Texture TextureOf(string picture)
    {
        if (!textures.TryGetValue(picture, out var t)) textures[picture] = t = new Texture(load(picture));
        return t;
    }

    Actor Build(LessonActor a, int index)
    {
        var root = world.CreateObject(a.Name).Transform;
        var lift = world.CreateObject("Lift", root).Transform;
        var renderer = world.CreateObject<SpriteRenderer>("Body", lift);
        renderer.Sprite = Sprite.Create(TextureOf(a.Picture));
        renderer.SortingOrder = index * 10;
        renderer.FlipX = a.Flip;
        float height = renderer.Sprite.Size.Y;
        // Raised by half its height, the picture stands with its lower edge on the lift's origin,
        // so scaling or turning the root or the lift works about the feet.
        renderer.Transform.LocalPosition = new Vector3(0, height / 2, 0);
        // Size is a fraction of the frame's height: 0.5 with a picture 4 units high gives 5.4 / 4
        // = 1.35.
        float scale = a.Size * H / height;
        root.Position = Place(a.X, a.Y);
        root.LocalScale = new Vector3(scale, scale, 1);
        if (a.Hidden) root.GameObject.SetActive(false);
        return new Actor { Root = root, Lift = lift, Body = renderer.Transform, Renderer = renderer, BaseScale = scale, Height = height };
    }

    void At(float time, Action run) => pending.Add((time, order++, run));

    /// <summary>Starts everything due by <paramref name="elapsed"/> seconds, in time order, then the order it was asked for.</summary>
    public void RunUntil(float elapsed)
    {
        while (true)
        {
            // The search starts afresh for each entry because a run may add new ones that are
            // already due, such as the first leg of a path.
            int best = -1;
            for (int i = 0; i < pending.Count; i++)
                if (pending[i].At <= elapsed && (best < 0 || pending[i].At < pending[best].At
                    || (pending[i].At == pending[best].At && pending[i].Order < pending[best].Order)))
                    best = i;
            if (best < 0) return;
            var run = pending[best].Run;
            // Removed before it runs: the run may add to the list, and the entry must not be found
            // again.
            pending.RemoveAt(best);
            run();
        }
    }

    void Run(LessonAction a)
    {
        // The sky has no entry among the actors, so this must come before the lookup; its actions
        // emit whatever their verb.
        if (a.Actor == Lesson.Sky) { Emit(null, a); return; }
        var actor = actors[a.Actor];
        var p = a.Args;
        switch (a.Verb)
        {
            case "move":
                actor.Root.DOMove(Place(p[0], p[1]), p[2]).SetEase(a.Ease ?? Ease.InOutSine);
                break;
            case "path":
                // The arguments are the whole time, then an x and y for each point. Five of them
                // make two legs, and 3 seconds give each leg 1.5, however far apart the points
                // are.
                int legs = (p.Length - 1) / 2;
                for (int i = 0; i < legs; i++)
                {
                    var to = Place(p[1 + 2 * i], p[2 + 2 * i]);
                    float leg = p[0] / legs;
                    // Without an ease of its own, a path speeds up on the first leg, keeps an even
                    // pace between and slows on the last, so the actor doesn't stop at each point.
                    var ease = a.Ease ?? (legs == 1 ? Ease.InOutSine : i == 0 ? Ease.InSine : i == legs - 1 ? Ease.OutSine : Ease.Linear);
                    At(a.Start + i * leg, () => actor.Root.DOMove(to, leg).SetEase(ease));
                }
                break;
            case "hop":
                int hops = (int)p[1];
                // The height is a fraction of the frame, divided by the root's scale because the
                // lift moves in the root's units: 0.1 at a scale of 1.35 is 1.08 / 1.35 = 0.8.
                float each = p[2] / hops, up = p[0] * H / actor.BaseScale;
                for (int i = 0; i < hops; i++)
                {
                    At(a.Start + i * each, () => actor.Lift.DOLocalMoveY(up, each / 2).SetEase(Ease.OutQuad));
                    At(a.Start + (i + 0.5f) * each, () => actor.Lift.DOLocalMoveY(0, each / 2).SetEase(Ease.InQuad));
                }
                break;
            case "breathe":
                float amount = p[0];
                Oscillate(actor.Lift, p[1], p[2], v =>
                {
                    // Runs from 0 up to the amount and back in each cycle. With 0.1 the actor is
                    // 1.1 times as high and 1.05 times as wide halfway through.
                    var k = (1 - MathF.Cos(2 * MathF.PI * v)) / 2 * amount;
                    actor.Lift.LocalScale = new Vector3(1 + k / 2, 1 + k, 1);
                });
                break;
            case "sway":
                float degrees = p[0];
                Oscillate(actor.Lift, p[1], p[2], v => actor.Lift.LocalEulerAngles = new Vector3(0, 0, degrees * MathF.Sin(2 * MathF.PI * v)));
                break;
            case "shake":
                float shake = p[0];
                Oscillate(actor.Lift, 0.16f, p[1], v => actor.Lift.LocalEulerAngles = new Vector3(0, 0, shake * MathF.Sin(2 * MathF.PI * v)));
                break;
            case "spin":
                float turns = p[0];
                // Counts from 0 whatever angle the body has, so a whole number of turns ends
                // upright, and a new spin after half a turn begins upright again.
                Tween.To(world, actor.Body, () => 0f, v => actor.Body.LocalEulerAngles = new Vector3(0, 0, 360 * v), turns, p[1])
                    .SetEase(a.Ease ?? Ease.InOutSine);
                break;
            case "tilt":
                Tween.RotateZ(world, actor.Root, p[0], p[1], local: true, RotateMode.FastBeyond360).SetEase(a.Ease ?? Ease.InOutSine);
                break;
            case "fall":
                // Only y is tweened, to the same height Place would give, so x stays as it is.
                actor.Root.DOMoveY((p[0] - 0.5f) * H, p[1]).SetEase(a.Ease ?? Ease.OutBounce);
                break;
            case "scale" or "grow" or "shrink":
                // The factor applies to the built scale, not the present one: 2 played twice is
                // still double, and 1 brings back the first size.
                actor.Root.DOScale(new Vector3(actor.BaseScale * p[0], actor.BaseScale * p[0], 1), p[1])
                    .SetEase(a.Ease ?? (a.Verb == "grow" ? Ease.OutBack : Ease.InOutSine));
                break;
            case "fade":
                actor.Renderer.DOFade(p[0], p[1]).SetEase(a.Ease ?? Ease.InOutSine);
                break;
            case "show":
                actor.Root.GameObject.SetActive(true);
                break;
            case "hide":
                actor.Root.GameObject.SetActive(false);
                break;
            case "pop":
                actor.Root.GameObject.SetActive(true);
                // Starts almost invisibly small and ends at the built scale, whatever an earlier
                // grow or shrink left.
                actor.Root.LocalScale = new Vector3(0.01f, 0.01f, 1);
                actor.Root.DOScale(new Vector3(actor.BaseScale, actor.BaseScale, 1), 0.45f).SetEase(Ease.OutBack);
                break;
            case "flip":
                actor.Renderer.FlipX = !actor.Renderer.FlipX;
                break;
            case "swap":
                Swap(actor, a.Picture!);
                break;
            case "bounce":
                Bounce(actor, a.Start);
                break;
            case "bite":
                Bite(actor);
                break;
            case "emit":
                Emit(actor, a);
                break;
        }
    }

    // v runs from 0 to a whole number of cycles over the time; the setter turns it into a wave that starts and ends at rest.
    void Oscillate(Transform target, float period, float seconds, Action<float> set)
    {
        // Rounded to whole cycles, at least one, so the wave closes where it began: a shake of 1
        // second at a period of 0.16 gives 6.25, played as 6 slightly slower ones.
        float cycles = MathF.Max(1, MathF.Round(seconds / period));
        Tween.To(world, target, () => 0f, set, cycles, seconds).SetEase(Ease.Linear);
    }

    void Swap(Actor actor, string picture)
    {
        var sprite = Sprite.Create(TextureOf(picture));
        actor.Renderer.Sprite = sprite;
        // The next bite must copy the new picture, not go on cutting the old one, and start again
        // at the first angle.
        actor.Bitten = null;
        actor.Bites = 0;
        // The new picture takes the old one's height, so a swap never makes the actor jump in size.
        float k = actor.Height / sprite.Size.Y;
        // Height keeps its first value: a new sprite 8 units high in place of one of 4 gets 0.5,
        // so the body's offset above the feet still fits.
        actor.Body.LocalScale = new Vector3(k, k, 1);
    }

    // A squash on the spot, a little hop, a squash on landing.
    void Bounce(Actor actor, float start)
    {
        var lift = actor.Lift;
        float up = 0.07f * H / actor.BaseScale;
        lift.DOScale(new Vector3(1.12f, 0.86f, 1), 0.1f).SetEase(Ease.OutQuad);
        // The later steps count from the action's start time, not from the frame that ran it: up
        // until 0.3 s, down until 0.5 s, then 0.1 s back to the normal shape.
        At(start + 0.1f, () =>
        {
            lift.DOScale(new Vector3(0.94f, 1.08f, 1), 0.2f).SetEase(Ease.OutQuad);
            lift.DOLocalMoveY(up, 0.2f).SetEase(Ease.OutQuad);
        });
        At(start + 0.3f, () => lift.DOLocalMoveY(0, 0.2f).SetEase(Ease.InQuad));
        At(start + 0.5f, () => lift.DOScale(new Vector3(1, 1, 1), 0.1f).SetEase(Ease.OutQuad));
    }

    // A round piece out of the picture's edge, each bite further round it, with crumbs in the picture's colour.
    void Bite(Actor actor)
    {
        var source = actor.Renderer.Sprite!.Texture.Image;
        // Copied because the texture is shared through the cache; cutting the source would bite
        // each actor showing that picture. Later bites go on with the same copy.
        actor.Bitten ??= new ImageData(source.Name + "-bitten", source.Width, source.Height, (byte[])source.Pixels.Clone());
        var img = actor.Bitten;
        float[] angles = [35, 80, -10, 125, -55, 170];
        float angle = angles[actor.Bites % angles.Length] * MathF.PI / 180;
        actor.Bites++;
        float r = 0.26f * MathF.Min(img.Width, img.Height);
        // The centre lies just inside the edge, and the sine is subtracted because pixel rows
        // count downwards. In a picture of 100 by 100, 35 degrees gives about (87.7, 23.6), at the
        // upper right, with a radius of 26.
        float cx = img.Width / 2f * (1 + 0.92f * MathF.Cos(angle)), cy = img.Height / 2f * (1 - 0.92f * MathF.Sin(angle));
        long sr = 0, sg = 0, sb = 0, count = 0;
        for (int y = 0; y < img.Height; y++)
        for (int x = 0; x < img.Width; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            if (d >= r + 1) continue;
            int i = (y * img.Width + x) * 4;
            // The colour is summed before the alpha is cut, and only from nearly opaque pixels, so
            // holes from earlier bites don't count.
            if (img.Pixels[i + 3] > 200) { sr += img.Pixels[i]; sg += img.Pixels[i + 1]; sb += img.Pixels[i + 2]; count++; }
            // A soft one-pixel rim, so the bite's edge is as smooth as the picture's own.
            img.Pixels[i + 3] = (byte)(img.Pixels[i + 3] * Math.Clamp(d - r, 0, 1));
        }
        var texture = new Texture(img);
        var sprite = new Sprite(img.Name, texture);
        actor.Renderer.Sprite = sprite;
        // A bite that met no such pixel has no average to take, and the fixed colour avoids
        // dividing by zero.
        var crumb = count > 0 ? Color.FromBytes((byte)(sr / count), (byte)(sg / count), (byte)(sb / count)) : Color.FromBytes(200, 150, 90);
        // Where the bite was, in the world: crumbs fall from there.
        var local = new Vector3((cx / img.Width - 0.5f) * sprite.Size.X, actor.Height / 2 - (cy / img.Height - 0.5f) * sprite.Size.Y, 0);
        var at = actor.Root.Position + local * actor.BaseScale;
        for (int i = 0; i < 6; i++)
            Particle(Sprite.Create(ShapeTextures.Circle(64)), crumb, at, 0.025f + 0.015f * (float)random.NextDouble(), "drop");
    }

    void Emit(Actor? actor, LessonAction a)
    {
        int count = (int)a.Args[0];
        float seconds = a.Args[1], size = a.Args.Length > 2 ? a.Args[2] : 0.08f;
        var sprite = Sprite.Create(TextureOf(a.Picture!));
        for (int i = 0; i < count; i++)
        {
            // Each particle leaves at the start of its share of the time: 4 over 2 seconds go at
            // 0, 0.5, 1 and 1.5.
            float when = a.Start + (count == 1 ? 0 : seconds * i / count);
            At(when, () =>
            {
                Vector3 from;
                // Sky particles start just above the frame, whose top edge is at 0.5 of its
                // height, and keep 3% away from either side.
                if (actor == null) from = new Vector3(((float)random.NextDouble() * 0.94f + 0.03f - 0.5f) * W, 0.56f * H, 0);
                else
                {
                    // Rising things leave from the top of the actor, the rest from its middle.
                    float up = a.Style switch { "rise" => 0.85f, "splash" => 0.1f, _ => 0.5f };
                    // Read when the particle leaves, with the root's present scale, so a stream
                    // follows an actor that moves, hops or grows.
                    from = actor.Lift.Position + new Vector3(0, actor.Height * up * actor.Root.LocalScale.Y, 0);
                }
                Particle(sprite, Color.White, from, size, a.Style!);
            });
        }
    }

    void Particle(Sprite sprite, Color tint, Vector3 from, float size, string style)
    {
        var r = world.CreateObject<SpriteRenderer>("Particle");
        r.Sprite = sprite;
        r.Color = tint;
        r.SortingOrder = ParticleOrder;
        // Size is a fraction of the frame's height, whatever the picture's own size: 0.08 makes a
        // particle 0.864 units high.
        float scale = size * H / sprite.Size.Y;
        var t = r.Transform;
        t.Position = from;
        float Rand(float lo, float hi) => lo + (hi - lo) * (float)random.NextDouble();
        float life;
        switch (style)
        {
            case "rise":
                life = 1.8f;
                t.Position = from + new Vector3(Rand(-0.02f, 0.02f) * W, 0, 0);
                t.LocalScale = new Vector3(scale * 0.5f, scale * 0.5f, 1);
                t.DOMove(t.Position + new Vector3(Rand(0.02f, 0.07f) * W, 0.3f * H, 0), life).SetEase(Ease.OutSine);
                t.DOScale(new Vector3(scale * 1.15f, scale * 1.15f, 1), life).SetEase(Ease.OutSine);
                // The delay makes the fade end exactly with the particle's life; the other delayed
                // fades below work the same way.
                r.DOFade(0, 0.7f).SetDelay(life - 0.7f);
                break;
            case "burst" or "splash":
                life = 0.9f;
                // A splash flies up and out of the ground; a burst goes every way.
                float angle = style == "splash" ? Rand(0.15f, 0.85f) * MathF.PI : Rand(0, 2 * MathF.PI), dist = Rand(0.1f, 0.2f) * H;
                t.LocalScale = new Vector3(scale * 0.2f, scale * 0.2f, 1);
                t.DOScale(new Vector3(scale, scale, 1), 0.25f).SetEase(Ease.OutBack);
                t.DOMove(from + new Vector3(MathF.Cos(angle) * dist, MathF.Sin(angle) * dist, 0), life).SetEase(Ease.OutQuad);
                r.DOFade(0, 0.35f).SetDelay(life - 0.35f);
                break;
            case "fall":
                life = Rand(1.3f, 1.7f);
                t.LocalScale = new Vector3(scale, scale, 1);
                // Cancels the starting height, so it always ends at -0.6 of the frame's height,
                // below the lower edge at -0.5; that is why this style needs no fade.
                float drop = from.Y + 0.6f * H;
                t.DOMove(from + new Vector3(Rand(-0.03f, 0.03f) * W, -drop, 0), life).SetEase(Ease.Linear);
                break;
            case "drop":
                life = 0.7f;
                t.LocalScale = new Vector3(scale, scale, 1);
                t.DOMove(from + new Vector3(Rand(-0.06f, 0.06f) * W, -Rand(0.12f, 0.2f) * H, 0), life).SetEase(Ease.InQuad);
                r.DOFade(0, 0.3f).SetDelay(life - 0.3f);
                break;
            default: // puff
                life = 1.0f;
                t.Position = from + new Vector3(Rand(-0.04f, 0.04f) * H, Rand(-0.04f, 0.04f) * H, 0);
                t.LocalScale = new Vector3(scale * 0.3f, scale * 0.3f, 1);
                t.DOScale(new Vector3(scale * 1.4f, scale * 1.4f, 1), life).SetEase(Ease.OutQuad);
                r.DOFade(0, life).SetEase(Ease.InQuad);
                break;
        }
        // The short extra time lets the tweens reach their end before their object goes.
        world.Destroy(r.GameObject, life + 0.05f);
    }
}
