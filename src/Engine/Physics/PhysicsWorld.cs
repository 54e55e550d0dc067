using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Graphics;

namespace Engine.Physics;

/// <summary>The 2D physics of one world: its enabled colliders, point and ray queries, and trigger events.</summary>
/// <remarks>
/// Made on first use through <see cref="Of"/>; main thread only. At the physics step of each frame, every pair of
/// colliders on different objects, at least one a trigger, whose shapes began to overlap is told
/// <see cref="ITriggerEnter2DHandler.OnTriggerEnter2D"/>, and every pair that stopped (or lost a collider)
/// <see cref="ITriggerExit2DHandler.OnTriggerExit2D"/>: on both objects, each about the other, exits first.
/// Only enabled handlers on active objects hear.
/// </remarks>
public sealed class PhysicsWorld : IFrameSystem
{

    readonly World world;
    readonly List<Collider2D> colliders = new(256);
    SweepEntry[] sweep = new SweepEntry[256];
    int sweepCount;
    readonly List<(DrawOrder key, Collider2D collider)> hits = new(8);
    readonly List<ITriggerEnter2DHandler> enterHandlers = new(4);
    readonly List<ITriggerExit2DHandler> exitHandlers = new(4);
    readonly List<Pair> entered = new(32);
    readonly List<Pair> exited = new(32);
    HashSet<long> previousKeys = new(256), currentKeys = new(256);
    List<Pair> previousPairs = new(256), currentPairs = new(256);
    int lastSerial;
    bool sweepDirty;
    bool stepping;

    PhysicsWorld(World world)
    {
        this.world = world;
        Raycaster = new Physics2DRaycaster(this);
        world.AddSystem(FrameSlot.Physics, this);
        world.Pointer.AddRaycaster(Raycaster);
    }

    /// <summary>The world's physics, made (and hooked into its frame and pointer) on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Extension(static w => new PhysicsWorld(w));
    }

    /// <summary>The pointer raycaster this physics added to the world's pointer dispatcher.</summary>
    public Physics2DRaycaster Raycaster { get; }

    /// <summary>How many colliders are enabled on active objects.</summary>
    public int ColliderCount => colliders.Count;

    readonly record struct Pair(Collider2D A, Collider2D B, long Key);

    internal void Register(Collider2D c)
    {
        if (c.Physics == this) return;
        c.Physics = this;
        c.Serial = ++lastSerial;
        c.RegistryIndex = colliders.Count;
        colliders.Add(c);
        if (!c.InSweep)
        {
            c.InSweep = true;
            if (sweepCount == sweep.Length) Array.Resize(ref sweep, sweep.Length * 2);
            sweep[sweepCount++] = new SweepEntry { Collider = c };
        }
    }

    internal void Unregister(Collider2D c)
    {
        if (c.Physics != this) return;
        int i = c.RegistryIndex;
        var last = colliders[^1];
        colliders[i] = last;
        last.RegistryIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.Physics = null;
        c.RegistryIndex = -1;
        sweepDirty = true; // its pairs end at the next step, which tells both sides
    }

    static int LayerBit(int layer) => (uint)layer < 32 ? 1 << layer : 0;

    static bool InMask(Collider2D c, int mask) => (mask & LayerBit(c.GameObject.Layer)) != 0;

    /// <summary>The topmost collider that contains the point (see <see cref="Physics2DRaycaster"/> for the order), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Layers.AllMask)
    {
        Collider2D? best = null;
        DrawOrder bestKey = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!InMask(c, layerMask) || !Contains(c, point)) continue;
            var key = KeyOf(c);
            if (best == null || DrawOrder.Compare(key, bestKey) > 0) (best, bestKey) = (c, key);
        }
        return best;
    }

    /// <summary>Fills <paramref name="results"/> with every collider containing the point, topmost first; returns the count.</summary>
    public int OverlapPointAll(Vector2 point, int layerMask, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        hits.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (InMask(c, layerMask) && Contains(c, point)) hits.Add((KeyOf(c), c));
        }
        hits.Sort(TopmostFirst.Instance);
        foreach (var (_, c) in hits) results.Add(c);
        hits.Clear();
        return results.Count;
    }

    /// <summary>
    /// The first collider along a ray of <paramref name="distance"/> (positive infinity for no limit); a ray starting
    /// inside a shape hits it at distance 0. A zero distance or direction makes it a point query at the origin.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = 0, int layerMask = Layers.AllMask)
    {
        float length = direction.Length();
        if (!(distance > 0) || !(length > 0) || !float.IsFinite(length))
        {
            var c = OverlapPoint(origin, layerMask);
            return c == null ? default : new RaycastHit2D(c, origin, 0);
        }
        var dir = direction / length;
        Collider2D? best = null;
        float bestDistance = float.PositiveInfinity;
        DrawOrder bestKey = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!InMask(c, layerMask)) continue;
            c.Refresh();
            if (!c.RaycastShape(origin, dir, distance, out float t) || t > bestDistance) continue;
            var key = KeyOf(c);
            // Equal distances (as when both contain the origin) go to the one drawn on top.
            if (best != null && t == bestDistance && DrawOrder.Compare(key, bestKey) <= 0) continue;
            (best, bestDistance, bestKey) = (c, t, key);
        }
        return best == null ? default : new RaycastHit2D(best, origin + dir * bestDistance, bestDistance);
    }

    public bool IsTouching(Collider2D a, Collider2D b)
    {
        ArgumentNullException.ThrowIfNull(a);
        return a.IsTouching(b);
    }

    /// <summary>True when the collider touches any enabled collider of another object on the masked layers.</summary>
    public bool IsTouchingLayers(Collider2D collider, int layerMask = Layers.AllMask)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.Physics != this) return false;
        collider.Refresh();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == collider || c.GameObject == collider.GameObject || !InMask(c, layerMask)) continue;
            c.Refresh();
            if (Collider2D.ShapesOverlap(collider, c)) return true;
        }
        return false;
    }

    static bool Contains(Collider2D c, Vector2 p)
    {
        c.Refresh();
        return c.ContainsRefreshed(p);
    }

    void IFrameSystem.Run(World w) => Step();

    /// <summary>
    /// Finds the pairs that overlap now (at least one a trigger, on different objects) by sort and sweep on x, then
    /// tells both sides of each pair that ended and each that began.
    /// </summary>
    internal void Step()
    {
        if (stepping) return;
        stepping = true;
        try
        {
            FindPairs();
            Deliver();
        }
        finally
        {
            entered.Clear();
            exited.Clear();
            stepping = false;
        }
    }

    /// <summary>A collider in sweep order, with the left edge it is sorted by.</summary>
    struct SweepEntry
    {
        public float MinX;
        public Collider2D Collider;
    }

    // The sorted boxes as columns, four lanes of padding after the last, for the vector sweep.
    float[] minX = new float[260], maxX = new float[260], minY = new float[260], maxY = new float[260];
    int[] triggers = new int[260];

    void FindPairs()
    {
        if (sweepDirty) CompactSweep();
        var s = sweep.AsSpan(0, sweepCount);
        foreach (ref var e in s)
        {
            var c = e.Collider;
            c.Refresh();
            c.ChangedThisStep = c.ShapeStamp != c.StepShapeStamp || c.Serial != c.StepSerial || c.IsTrigger != c.StepTrigger;
            (c.StepShapeStamp, c.StepSerial, c.StepTrigger) = (c.ShapeStamp, c.Serial, c.IsTrigger);
            // A degenerate collider sorts last and, with an inverted range, pairs with nothing.
            e.MinX = c.Degenerate ? float.PositiveInfinity : c.WorldBox.MinX;
        }
        // Insertion sort: the order barely changes between frames, so this is close to linear.
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1].MinX <= s[i].MinX) continue; // in place already: no copy, no write barrier
            var e = s[i];
            int j = i - 1;
            while (j >= 0 && s[j].MinX > e.MinX) { s[j + 1] = s[j]; j--; }
            s[j + 1] = e;
        }
        FillColumns(s);

        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        currentKeys.Clear();
        currentPairs.Clear();
        const float tol = Shapes.ContactTolerance;
        for (int i = 0; i < s.Length; i++)
        {
            // Four candidates at a time: those that start before this one ends, meet it in y, and include a trigger.
            var reach = Vector128.Create(maxX[i] + tol);
            var top = Vector128.Create(maxY[i] + tol);
            var bottom = Vector128.Create(minY[i] - tol);
            var trigger = Vector128.Create(triggers[i]);
            for (int j = i + 1; ; j += 4)
            {
                var inX = Vector128.LessThanOrEqual(Vector128.Create(minX.AsSpan(j, 4)), reach);
                uint xBits = inX.ExtractMostSignificantBits();
                if (xBits == 0) break;
                var inY = Vector128.LessThanOrEqual(Vector128.Create(minY.AsSpan(j, 4)), top) &
                          Vector128.GreaterThanOrEqual(Vector128.Create(maxY.AsSpan(j, 4)), bottom);
                var hit = (inX & inY).AsInt32() & (Vector128.Create(triggers.AsSpan(j, 4)) | trigger);
                for (uint bits = hit.ExtractMostSignificantBits(); bits != 0; bits &= bits - 1)
                    Consider(s[i].Collider, s[j + BitOperations.TrailingZeroCount(bits)].Collider);
                if (xBits != 0b1111) break; // sorted: the rest start further right
            }
        }
        foreach (var p in CollectionsMarshal.AsSpan(previousPairs))
            if (!currentKeys.Contains(p.Key)) exited.Add(p);
    }

    void FillColumns(ReadOnlySpan<SweepEntry> s)
    {
        if (minX.Length < s.Length + 4)
        {
            int size = s.Length * 2 + 4;
            minX = new float[size];
            maxX = new float[size];
            minY = new float[size];
            maxY = new float[size];
            triggers = new int[size];
        }
        for (int i = 0; i < s.Length; i++)
        {
            var c = s[i].Collider;
            var box = c.WorldBox;
            minX[i] = s[i].MinX;
            maxX[i] = c.Degenerate ? float.NegativeInfinity : box.MaxX;
            minY[i] = box.MinY;
            maxY[i] = box.MaxY;
            triggers[i] = c.IsTrigger ? -1 : 0;
        }
        for (int i = s.Length; i < s.Length + 4; i++) minX[i] = float.PositiveInfinity;
    }

    void Consider(Collider2D a, Collider2D b)
    {
        long key = Key(a, b);
        bool before = previousKeys.Contains(key);
        // Neither changed since the last step, which tested this very pair: its answer stands.
        bool overlap = !a.ChangedThisStep && !b.ChangedThisStep
            ? before
            : !ReferenceEquals(a.GameObject, b.GameObject) && Collider2D.ShapesOverlap(a, b);
        if (!overlap || !currentKeys.Add(key)) return;
        // The older object hears first, whatever the order of enabling.
        var pair = a.InstanceId < b.InstanceId ? new Pair(a, b, key) : new Pair(b, a, key);
        currentPairs.Add(pair);
        if (!before) entered.Add(pair);
    }

    static long Key(Collider2D a, Collider2D b)
    {
        int lo = Math.Min(a.Serial, b.Serial), hi = Math.Max(a.Serial, b.Serial);
        return ((long)lo << 32) | (uint)hi;
    }

    void CompactSweep()
    {
        int n = 0;
        for (int i = 0; i < sweepCount; i++)
        {
            var c = sweep[i].Collider;
            if (c.Physics == this) sweep[n++] = sweep[i];
            else c.InSweep = false;
        }
        Array.Clear(sweep, n, sweepCount - n); // no references kept to colliders that left
        sweepCount = n;
        sweepDirty = false;
    }

    void Deliver()
    {
        foreach (var p in CollectionsMarshal.AsSpan(exited))
        {
            SendExit(p.A, p.B);
            SendExit(p.B, p.A);
        }
        foreach (var p in CollectionsMarshal.AsSpan(entered))
        {
            // A handler may have disabled one of the two already (a letter snapped into place): then the pair never
            // began, and must not end later either.
            if (!StillRegistered(p))
            {
                currentKeys.Remove(p.Key);
                continue;
            }
            SendEnter(p.A, p.B);
            SendEnter(p.B, p.A);
        }
        // Drop the pairs whose enter was withdrawn, so no exit follows for them.
        if (currentPairs.Count == currentKeys.Count) return;
        int n = 0;
        for (int i = 0; i < currentPairs.Count; i++)
            if (currentKeys.Contains(currentPairs[i].Key)) currentPairs[n++] = currentPairs[i];
        currentPairs.RemoveRange(n, currentPairs.Count - n);
    }

    bool StillRegistered(in Pair p) => p.A.Physics == this && p.B.Physics == this && Key(p.A, p.B) == p.Key;

    void SendEnter(Collider2D self, Collider2D other)
    {
        enterHandlers.Clear();
        self.GameObject.GetComponents(enterHandlers);
        foreach (var h in enterHandlers)
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try { h.OnTriggerEnter2D(other); }
            catch (Exception e) { world.ReportException(e, h as Behaviour, "OnTriggerEnter2D"); }
        }
        enterHandlers.Clear();
    }

    void SendExit(Collider2D self, Collider2D other)
    {
        exitHandlers.Clear();
        self.GameObject.GetComponents(exitHandlers);
        foreach (var h in exitHandlers)
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try { h.OnTriggerExit2D(other); }
            catch (Exception e) { world.ReportException(e, h as Behaviour, "OnTriggerExit2D"); }
        }
        exitHandlers.Clear();
    }

    /// <summary>Where a collider's picture sits in the drawing order: its renderer's, or the renderer of a parent.</summary>
    DrawOrder KeyOf(Collider2D c)
    {
        var layers = world.Graphics.SortingLayers;
        var r = c.GameObject.GetComponentInParent<Renderer>();
        // No picture: ranked as a default sprite on the collider's own object.
        return r != null
            ? DrawOrder.Of(layers, r.GameObject, r.SortingLayerName, r.SortingOrder, r.Transform.Position.Z, c.Serial)
            : DrawOrder.Of(layers, c.GameObject, "Default", 0, c.WorldZ, c.Serial);
    }

    sealed class TopmostFirst : IComparer<(DrawOrder key, Collider2D collider)>
    {
        public static readonly TopmostFirst Instance = new();

        public int Compare((DrawOrder key, Collider2D collider) x, (DrawOrder key, Collider2D collider) y) =>
            DrawOrder.Compare(y.key, x.key);
    }
}
