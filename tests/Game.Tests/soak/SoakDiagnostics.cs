/*
 * Reads the engine's private state by reflection and turns it into text or numbers that two
 * moments of play can be compared by. SoakDiagnostics lists the routines and tweens still running.
 * Registries turns the list sizes of the world and of the objects it directly holds into an array,
 * and its Same and Differences compare two such arrays; both must come from one instance, because
 * that instance decides which position means which list. HeapCensus walks the whole object graph,
 * and Growth subtracts one census from a later one.
 */
using System.Collections;
using System.Reflection;
using Engine;
using Engine.Animation;

namespace Game.Tests.soak;

/// <summary>For a soak's failure message only: whose routines and which tweens run now, read from the engine's lists.</summary>
static class SoakDiagnostics
{
    /// <summary>
    /// Finds nonpublic instance members only. The names passed with it must match the engine's: a
    /// lookup that finds nothing gives null, so a renamed or newly public list vanishes from the
    /// text without an exception.
    /// </summary>
    const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    public static string Describe(World world)
    {
        var parts = new List<string>();
        if (typeof(Engine.Routines.RoutineScheduler).GetField("routines", Private)?.GetValue(world.Routines) is IEnumerable routines)
            foreach (var r in routines)
            {
                if (r.GetType().GetField("Finished", Private)?.GetValue(r) is true) continue;
                var owner = r.GetType().GetField("Owner", Private)?.GetValue(r) as Behaviour;
                var body = r.GetType().GetField("Body", Private)?.GetValue(r);
                parts.Add($"routine {Path(owner)} {body?.GetType().Name}");
            }
        // Tweens are gathered from both lists, and one that has a Parent is left out, so a nested
        // tween doesn't get an entry of its own.
        foreach (var name in new[] { "running", "added" })
            if (typeof(TweenRunner).GetField(name, Private)?.GetValue(world.Tweens) is IEnumerable tweens)
                foreach (Tween tw in tweens)
                    if (tw.IsActive && typeof(Tween).GetProperty("Parent", Private)?.GetValue(tw) == null)
                        parts.Add($"tween {tw.GetType().Name} on {(tw.Target is GameObject g ? g.HierarchyPath : tw.Target is Component c ? c.GameObject.HierarchyPath : "?")}");
        return string.Join("; ", parts);
    }

    /// <summary>The kinds of routine the long-lived objects run now (an advert loading, a dialog opening), sorted, or "".</summary>
    public static string KeptRoutines(World world)
    {
        // Stays null until a routine qualifies. The set drops duplicates and sorts ordinally, so
        // the same kinds of routine give the same text whatever order they started in.
        SortedSet<string>? kinds = null;
        if (typeof(Engine.Routines.RoutineScheduler).GetField("routines", Private)?.GetValue(world.Routines) is IEnumerable routines)
            foreach (var r in routines)
            {
                if (r.GetType().GetField("Finished", Private)?.GetValue(r) is true) continue;
                // The destroyed check must come before the next line reads owner.GameObject; Path
                // has to catch an InvalidOperationException around the same kind of access.
                if (r.GetType().GetField("Owner", Private)?.GetValue(r) is not Behaviour owner || owner.IsDestroyed) continue;
                if (owner.GameObject.Scene != world.Scenes.KeptScene) continue;
                (kinds ??= new(StringComparer.Ordinal)).Add(owner.GetType().Name + "." + r.GetType().GetField("Body", Private)?.GetValue(r)?.GetType().Name);
            }
        return kinds == null ? "" : " running " + string.Join(",", kinds);
    }

    /// <summary>
    /// Gives "?" for a routine without a Behaviour as owner, and "(detached)" when the owner can no
    /// longer give its place in the hierarchy, so that Describe still finishes.
    /// </summary>
    static string Path(Behaviour? b)
    {
        try { return b == null ? "?" : b.GameObject.HierarchyPath + ":" + b.GetType().Name; }
        catch (InvalidOperationException) { return "(detached)"; }
    }
}

/// <summary>
/// The sizes of the engine's own lists, sets, queues and event handler lists (the world's, its systems' and its
/// extensions'), read by reflection: what a leak that keeps no object in a scene would still grow.
/// </summary>
sealed class Registries
{
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    // Sizes that follow the collector or the clock rather than the screen: weakly held resources, the bounded
    // journals of sounds and ad requests, destructions waiting for their time, the last raycast's canvases, the
    // frame's own input; and three that grow a little and stop: the services made on first use, the settings stored
    // and the store's review requests (three in a run at most, then the game asks with its own dialog).
    static readonly HashSet<string> Skipped =
    [
        "ResourceStore.released", "ResourceStore.releasedSprites", "ResourceStore.loadedFiles", "ResourceStore.sprites",
        "ResourceStore.preloaded", "ResourceStore.claimed", "ResourceStore.taken",
        "AudioRecorder.events", "AdsSimulation.requests", "Lifecycle.delayedDestroys", "UISystem.ordered",
        "InputState.injected", "UrlOpener.opened", "SilentAudioOutput.loaded", "World.extensions", "SettingsStore.values",
        "InAppReview.history",
    ];

    /// <summary>
    /// Position i here is position i in the arrays Read returns. Names are only appended, never
    /// removed or reordered, so older arrays stay comparable with newer ones.
    /// </summary>
    readonly List<string> names = new();
    readonly Dictionary<string, int> index = new();

    public IReadOnlyList<string> Names => names;

    /// <summary>Every size now, in a fixed order (names met later go at the end).</summary>
    public int[] Read(World world)
    {
        // Only the world, the engine objects in its fields and properties, and its extensions are
        // looked into, one level deep; a list held further down is not counted.
        var values = new Dictionary<string, int>();
        var roots = new List<object> { world };
        foreach (var f in typeof(World).GetFields(Fields))
            if (f.GetValue(world) is { } v && v.GetType().Assembly == typeof(World).Assembly) roots.Add(v);
        // Indexers need arguments, so they are passed over. A getter that throws reaches here
        // wrapped in TargetInvocationException, and that property is then left out. The four named
        // properties are not called, though an engine object held in a field still comes in
        // through the loop above.
        foreach (var p in typeof(World).GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (p.GetIndexParameters().Length == 0 && p.PropertyType.IsClass && p.PropertyType.Assembly == typeof(World).Assembly
                && p.Name is not ("Tweens" or "Physics" or "Video" or "Audio"))
                try { if (p.GetValue(world) is { } v) roots.Add(v); } catch (TargetInvocationException) { }
        if (typeof(World).GetField("extensions", Fields)?.GetValue(world) is IDictionary ext)
            foreach (var v in ext.Values) if (v != null) roots.Add(v);
        // The same system can be found through both a field and a property; comparing by reference
        // reads it once, even if its type overrides Equals.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var root in roots)
        {
            if (!seen.Add(root)) continue;
            // Reflection doesn't return a base class's private fields from the derived type, so
            // each level is asked for its own. The name still uses the root's runtime type, and
            // entries in Skipped must do the same.
            for (var type = root.GetType(); type != null && type != typeof(object); type = type.BaseType)
                foreach (var f in type.GetFields(Fields | BindingFlags.DeclaredOnly))
                {
                    var name = root.GetType().Name + "." + f.Name;
                    if (Skipped.Contains(name)) continue;
                    var v = f.GetValue(root);
                    // HashSet has no nongeneric ICollection, so such types are read through their
                    // Count property. A null field matches no case and gets no entry; an event
                    // without handlers is null too.
                    int? n = v switch
                    {
                        ICollection c => c.Count,
                        Delegate d => d.GetInvocationList().Length,
                        IEnumerable and not string when v.GetType().GetProperty("Count")?.GetValue(v) is int k => k,
                        _ => null,
                    };
                    if (n is { } count) values[name] = count;
                }
        }
        foreach (var name in values.Keys)
            if (!index.ContainsKey(name))
            {
                index[name] = names.Count;
                names.Add(name);
            }
        // A name known from earlier but absent this time keeps the array's default of 0, such as
        // an event whose last handler has gone.
        var result = new int[names.Count];
        foreach (var (name, count) in values) result[index[name]] = count;
        return result;
    }

    /// <summary>
    /// Missing positions count as 0, since an older array may be shorter: [3, 1] equals [3, 1, 0]
    /// but not [3, 1, 2].
    /// </summary>
    public static bool Same(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
            if ((i < a.Length ? a[i] : 0) != (i < b.Length ? b[i] : 0)) return false;
        return true;
    }

    /// <summary>
    /// Lists the changed sizes, as in "World.x 3 -&gt; 5". Both arrays must come from this
    /// instance's Read, or names[i] would label them wrongly or run out of range.
    /// </summary>
    public string Differences(int[] first, int[] now)
    {
        var parts = new List<string>();
        for (int i = 0; i < Math.Max(first.Length, now.Length); i++)
        {
            int a = i < first.Length ? first[i] : 0, b = i < now.Length ? now[i] : 0;
            if (a != b) parts.Add($"{names[i]} {a} -> {b}");
        }
        return string.Join(", ", parts);
    }
}

/// <summary>For finding a leak by hand: every object reachable from the world and the game's statics, counted by type.</summary>
static class HeapCensus
{
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>
    /// Walks depth first with its own stack instead of recursion, so a long chain of references
    /// can't overflow the call stack. Byte figures are estimates for comparing two censuses, not
    /// true sizes.
    /// </summary>
    public static Dictionary<string, (int Count, long Bytes)> Take(World world)
    {
        var roots = new List<object> { world };
        foreach (var asm in new[] { typeof(World).Assembly, typeof(HomeScreen).Assembly, typeof(Platform.Ads.AdsSimulation).Assembly })
            foreach (var type in asm.GetTypes())
            {
                // Static fields of an open generic type can't be read without type arguments.
                if (type.ContainsGenericParameters) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
                    try { if (!f.IsLiteral && f.GetValue(null) is { } v) roots.Add(v); } catch (Exception) { }
            }
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>(roots);
        // Remembers who first led to each object. TryAdd keeps that first finder, so PathOf gets
        // one real chain back to a root, though not always the shortest.
        var parent = new Dictionary<object, (object? From, string Via)>(ReferenceEqualityComparer.Instance);
        foreach (var r in roots) parent.TryAdd(r, (null, r.GetType().Name));
        // Big is static and holds the latest census only; read it before calling Take again.
        Big.Clear();
        var result = new Dictionary<string, (int, long)>();
        var fieldCache = new Dictionary<Type, FieldInfo[]>();
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!seen.Add(o)) continue;
            var t = o.GetType();
            if (t.IsPointer || o is Type or MemberInfo or Assembly or Delegate { Target: null }) continue;
            // A string of 10 characters counts as 22 + 20 = 42 bytes, an array of 10 references as
            // 24 + 80 = 104, and any other object as a flat 24 whatever its fields.
            long bytes = o switch { Array a => 24 + (long)a.Length * (a.GetType().GetElementType()!.IsValueType ? Math.Max(1, System.Runtime.InteropServices.Marshal.SizeOf(typeof(byte))) : 8), string s => 22 + 2L * s.Length, _ => 24 };
            // Arrays of primitives are sized by element: an int[1000] gives 24 + 4000 = 4024
            // bytes.
            if (o is Array arr && arr.GetType().GetElementType() is { IsPrimitive: true } el) bytes = 24 + (long)arr.Length * (el == typeof(byte) || el == typeof(bool) ? 1 : el == typeof(short) || el == typeof(char) ? 2 : el == typeof(long) || el == typeof(double) ? 8 : 4);
            // Namespaces are left out, so types with the same short name share a row.
            var name = t.IsGenericType ? t.Name + "<" + string.Join(",", t.GetGenericArguments().Select(g => g.Name)) + ">" : t.Name;
            var (n, b) = result.GetValueOrDefault(name);
            result[name] = (n + 1, b + bytes);
            if (bytes > 256 * 1024) Big.Add($"{bytes / 1024} KiB {name} via {PathOf(o, parent)}");
            if (o is string) continue;
            if (o is Array array)
            {
                if (array.GetType().GetElementType() is { IsPrimitive: true }) continue;
                int idx = 0;
                foreach (var item in array)
                {
                    // Enumerating boxes struct elements, so they get rows of their own and the
                    // references inside them are followed.
                    if (item != null && !item.GetType().IsPrimitive) { parent.TryAdd(item, (o, $"[{idx}]")); stack.Push(item); }
                    idx++;
                }
                continue;
            }
            // Field lists are cached per type, as the walk meets the same types again and again.
            // Primitive and pointer fields are dropped because they lead to no further object.
            if (!fieldCache.TryGetValue(t, out var fields))
            {
                var list = new List<FieldInfo>();
                for (var bt = t; bt != null && bt != typeof(object); bt = bt.BaseType)
                    list.AddRange(bt.GetFields(Fields | BindingFlags.DeclaredOnly).Where(f => !f.FieldType.IsPrimitive && !f.FieldType.IsPointer));
                fieldCache[t] = fields = list.ToArray();
            }
            foreach (var f in fields)
            {
                object? v;
                try { v = f.GetValue(o); } catch (Exception) { continue; }
                if (v != null && !v.GetType().IsPrimitive) { parent.TryAdd(v, (o, f.Name)); stack.Push(v); }
            }
        }
        return result;
    }

    public static List<string> Big { get; } = new();

    static string PathOf(object o, Dictionary<object, (object? From, string Via)> parent)
    {
        var parts = new List<string>();
        // Climbs from the object towards its root and stops after 30 steps, so on a longer chain
        // it is the root's end that is cut off. The parts are reversed afterwards to read from the
        // holder down.
        for (var cur = o; cur != null && parts.Count < 30 && parent.TryGetValue(cur, out var p); cur = p.From)
            parts.Add(p.Via + (cur is GameObject g ? $"({g.Name})" : cur is Component c && !c.IsDestroyed ? $"({c.GameObject.Name})" : ""));
        parts.Reverse();
        return string.Join(".", parts);
    }

    /// <summary>
    /// A type missing from the earlier census counts from zero. With 10 strings of 420 bytes before
    /// and 15 of 700 after, the row shows 280 B and 5. A type found only in the earlier census
    /// isn't listed, and shrinking types sort last.
    /// </summary>
    public static string Growth(Dictionary<string, (int Count, long Bytes)> before, Dictionary<string, (int Count, long Bytes)> after, int top = 25) =>
        string.Join("\n", after.Select(kv => (kv.Key, dn: kv.Value.Count - before.GetValueOrDefault(kv.Key).Count, db: kv.Value.Bytes - before.GetValueOrDefault(kv.Key).Bytes))
            .Where(x => x.db != 0).OrderByDescending(x => x.db).Take(top).Select(x => $"{x.db,10} B {x.dn,7} x {x.Key}"));
}
