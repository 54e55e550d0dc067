/*
 * Turns lifecycle callbacks into journal entries of the form label.callback, so several probes
 * given one list show their relative order; Awake, Start and Update write their entry first and
 * only then run the optional hook, passing the probe itself.
 */
using TestSupport;

namespace Engine.Tests.Support;

/// <summary>Writes what happens, in order, to a shared journal: the instrument of the frame-order tests.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Label = "probe";
    public Action<Probe>? OnAwake, OnStart, OnUpdate;

    void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
