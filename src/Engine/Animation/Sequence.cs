namespace Engine.Animation;

/// <summary>Tweens, intervals and calls laid out on one timeline and played as one tween.</summary>
/// <remarks>
/// An added tween is driven by the sequence, no longer on its own, and reads its start value when the sequence first
/// reaches it; endless loops of an added tween count as one. The sequence dies silently when a target of its tweens
/// is destroyed. Its ease, Linear unless set, bends the whole timeline.
/// </remarks>
public sealed class Sequence : Tween
{
    sealed class Item
    {
        public double At;
        public double Span;
        public Tween? Tween;
        public Action? Callback;
        public double LastPosition = double.NaN;
    }

    readonly List<Item> items = new();
    double lastAppendedAt;
    double lastInner = double.NegativeInfinity;

    public Sequence(World world) : base(world, null, 0) => SetEase(Ease.Linear);

    /// <summary>Adds <paramref name="tween"/> after everything already there.</summary>
    public Sequence Append(Tween tween) => Add(DurationSeconds, tween);

    /// <summary>Adds <paramref name="tween"/> to start together with the last tween added.</summary>
    public Sequence Join(Tween tween) => Add(lastAppendedAt, tween);

    /// <summary>Adds <paramref name="tween"/> to start <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence Insert(float at, Tween tween) => Add(Math.Max(0, at), tween);

    /// <summary>Adds a pause after everything already there.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CanChange()) DurationSeconds += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Adds a call after everything already there.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)DurationSeconds, callback);

    /// <summary>Adds a call at <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanChange()) return this;
        var time = Math.Max(0, (double)at);
        Place(new Item { At = time, Callback = callback });
        DurationSeconds = Math.Max(DurationSeconds, time);
        return this;
    }

    Sequence Add(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanChange()) return this;
        if (tween.Parent != null || tween.HasStarted || !tween.IsActive || Contains(tween, this))
        {
            World.Log.Error("tween not added to the sequence: it is running, finished, or in a sequence already");
            return this;
        }
        if (tween.Loops < 0) tween.SetLoops(1, tween.LoopType);
        tween.Parent = this;
        Place(new Item { At = at, Span = tween.Span, Tween = tween });
        lastAppendedAt = at;
        DurationSeconds = Math.Max(DurationSeconds, at + tween.Span);
        return this;
    }

    bool CanChange()
    {
        if (!HasStarted && IsActive) return true;
        World.Log.Error("a sequence cannot change once it has started or ended");
        return false;
    }

    static bool Contains(Tween candidate, Sequence s)
    {
        for (Tween? t = s; t != null; t = t.Parent)
            if (t == candidate) return true;
        return false;
    }

    // Items stay sorted by start, in insertion order among equals.
    void Place(Item item)
    {
        int i = items.Count;
        while (i > 0 && items[i - 1].At > item.At) i--;
        items.Insert(i, item);
    }

    // ---- settings with the sequence's own type, for chaining ----

    public new Sequence SetEase(Ease ease) { base.SetEase(ease); return this; }
    public new Sequence SetDelay(float delay) { base.SetDelay(delay); return this; }
    public new Sequence SetLoops(int count, LoopType type = LoopType.Restart) { base.SetLoops(count, type); return this; }
    public new Sequence SetLink(EngineObject owner) { base.SetLink(owner); return this; }
    public new Sequence OnComplete(Action action) { base.OnComplete(action); return this; }
    public new Sequence OnUpdate(Action action) { base.OnUpdate(action); return this; }

    // ---- driving ----

    internal override void Die()
    {
        base.Die();
        foreach (var item in items) item.Tween?.Die();
    }

    internal override bool IsLinkAlive()
    {
        if (!base.IsLinkAlive()) return false;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Tween is { IsKilled: false } t && !t.IsLinkAlive()) return false;
        return true;
    }

    private protected override void Capture() { }

    private protected override void Render(double previousElapsed, double elapsed)
    {
        if (DurationSeconds <= 0)
        {
            Seek(lastInner, 0);
            return;
        }
        if (elapsed < previousElapsed)
        {
            Seek(lastInner, InnerAt(elapsed)); // played backward by an outer sequence
            return;
        }
        // Forward: finish each loop passed this frame, so its last calls fire and its tweens reach their ends.
        long from = double.IsNegativeInfinity(previousElapsed) ? -1 : LoopIndex(previousElapsed);
        long to = LoopIndex(elapsed);
        for (long k = from; k < to; k++)
        {
            if (k >= 0) Seek(lastInner, IsForward(k) ? DurationSeconds : 0);
            // A restarted loop begins afresh; a yoyo turns round where it is.
            if (k < 0 || LoopType == LoopType.Restart) lastInner = double.NegativeInfinity;
        }
        Seek(lastInner, InnerAt(elapsed));
    }

    /// <summary>The timeline position at <paramref name="elapsed"/>, through the sequence's ease.</summary>
    double InnerAt(double elapsed)
    {
        var p = LinearFraction(elapsed);
        if (p <= 0) return 0;
        if (p >= 1) return DurationSeconds;
        return DurationSeconds * Easing.Evaluate(Ease, (float)p);
    }

    /// <summary>Moves the timeline from <paramref name="previous"/> to <paramref name="now"/>.</summary>
    void Seek(double previous, double now)
    {
        int reached = 0;
        while (reached < items.Count && items[reached].At <= now) reached++;

        // Items not reached yet go back to their start, latest first, so that earlier ones win a shared property.
        for (int i = items.Count - 1; i >= reached && !IsKilled; i--)
        {
            var item = items[i];
            if (item.Callback != null)
            {
                if (item.At < previous) Invoke(item.Callback); // passed going backward
            }
            else if (item.Tween!.HasStarted) Drive(item, 0);
        }
        for (int i = 0; i < reached && !IsKilled; i++) // a call may kill the sequence
        {
            var item = items[i];
            if (item.Callback != null)
            {
                if (previous < item.At || (item.At == now && previous > now)) Invoke(item.Callback);
            }
            else Drive(item, Math.Min(now - item.At, item.Span));
        }
        lastInner = now;
    }

    static void Drive(Item item, double position)
    {
        var t = item.Tween!;
        if (t.IsKilled || position == item.LastPosition) return;
        item.LastPosition = position;
        t.Advance(position);
    }
}
