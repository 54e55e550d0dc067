namespace Game.Tests.soak;

/// <summary>How long a soak plays, and how it is sampled.</summary>
public sealed record SoakOptions(int Moves, int Games, int Seed, int MemoryEvery = 25);

/// <summary>What the soak saw once a screen was up: counts over the active scene and the kept one.</summary>
public readonly record struct ScreenCounts(int Objects, int Kept, int Routines, int Tweens)
{
    public override string ToString() => $"objects {Objects} (kept {Kept}), routines {Routines}, tweens {Tweens}";
}

/// <summary>One reading of managed memory after a full collection, once a screen was up.</summary>
public readonly record struct MemorySample(int Load, int Screen, int State, long Bytes);

/// <summary>
/// The soak's own book-keeping, sized once at the start: it must not grow while the game is measured, or its own
/// growth would read as the game's. States are told apart by a 64-bit hash of their description; the text is kept
/// only for the states reported (each screen's most visited one, and those whose counts changed).
/// </summary>
public sealed class StateTable
{
    public const int Capacity = 4096, RegistryWidth = 128, MaxReported = 40;

    readonly Dictionary<ulong, int> slots = new(Capacity);
    readonly ScreenCounts[] first = new ScreenCounts[Capacity], tenth = new ScreenCounts[Capacity], last = new ScreenCounts[Capacity];
    readonly bool[] hasTenth = new bool[Capacity];
    readonly int[] visits = new int[Capacity], firstLoad = new int[Capacity], screen = new int[Capacity];
    readonly int[] registries = new int[Capacity * RegistryWidth];
    readonly bool[] hasRegistries = new bool[Capacity];
    readonly int[] leader = new int[16];
    readonly string?[] leaderKey = new string?[16];

    public StateTable() => Array.Fill(leader, -1);

    public int Count => slots.Count;

    /// <summary>Changes seen: "state: what changed", at most <see cref="MaxReported"/>.</summary>
    public List<string> Changes { get; } = new(MaxReported);

    public int ChangeCount { get; private set; }

    public static ulong Hash(string text)
    {
        ulong h = 14695981039346656037;
        foreach (var c in text) h = (h ^ c) * 1099511628211;
        return h;
    }

    /// <summary>Records a visit; the counts must equal those of the state's first visit.</summary>
    public int Visit(string key, int screenIndex, int load, ScreenCounts counts, bool warm, Func<string> detail)
    {
        var h = Hash(key);
        if (!slots.TryGetValue(h, out var slot))
        {
            if (slots.Count >= Capacity) throw new InvalidOperationException($"more than {Capacity} states");
            slot = slots.Count;
            slots[h] = slot;
            first[slot] = counts;
            firstLoad[slot] = load;
            screen[slot] = screenIndex;
        }
        else if (counts != first[slot]) Change($"{key}: {counts} at load {load}, {first[slot]} at load {firstLoad[slot]}; now {detail()}");
        visits[slot]++;
        last[slot] = counts;
        if (warm && !hasTenth[slot])
        {
            hasTenth[slot] = true;
            tenth[slot] = counts;
        }
        if (leader[screenIndex] < 0 || (leader[screenIndex] != slot && visits[slot] > visits[leader[screenIndex]]))
        {
            leader[screenIndex] = slot;
            leaderKey[screenIndex] = key;
        }
        return slot;
    }

    /// <summary>Compares the engine's list sizes with the state's first reading after the warm-up.</summary>
    public void Registries(int slot, string key, int load, int[] sizes, Func<int[], int[], string> describe)
    {
        if (sizes.Length > RegistryWidth) throw new InvalidOperationException($"more than {RegistryWidth} engine lists");
        var saved = registries.AsSpan(slot * RegistryWidth, RegistryWidth);
        if (!hasRegistries[slot])
        {
            hasRegistries[slot] = true;
            sizes.CopyTo(saved);
            return;
        }
        for (int i = 0; i < RegistryWidth; i++)
            if (saved[i] != (i < sizes.Length ? sizes[i] : 0))
            {
                Change($"{key}: engine lists {describe(saved.ToArray(), sizes)} at load {load}");
                return;
            }
    }

    void Change(string what)
    {
        ChangeCount++;
        if (Changes.Count < MaxReported) Changes.Add(what);
    }

    public ScreenCounts First(int slot) => first[slot];

    /// <summary>At the first visit once a tenth of the play was over; the first visit's when none came after it.</summary>
    public ScreenCounts Tenth(int slot) => hasTenth[slot] ? tenth[slot] : first[slot];

    public ScreenCounts Last(int slot) => last[slot];

    public int FirstLoad(int slot) => firstLoad[slot];

    public int Visits(int slot) => visits[slot];

    /// <summary>The most visited state of a screen: its slot and description, or (-1, null).</summary>
    public (int Slot, string? Key) Leader(int screenIndex) => (leader[screenIndex], leaderKey[screenIndex]);
}
