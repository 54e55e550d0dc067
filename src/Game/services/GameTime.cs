using Engine;

/// <summary>The rating counters of one run of the app; never stored, so every launch starts them again.</summary>
public class GameTime : Behaviour
{
    static GameTime() => Quillby.StaticState.Register(() => Instance = null);

    public static GameTime? Instance { get; private set; }

    /// <summary>The rating dialog has been shown in this run.</summary>
    public bool isRateUsDialogPopped;

    /// <summary>Taken down by one on every item pick.</summary>
    public int TimerCount = 4;

    /// <summary>Set to 0 when the parent declines the rating dialog.</summary>
    public int Count = 1;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        World.Scenes.KeepAlive(GameObject);
    }

    protected override void Start()
    {
        if (Instance == this) World.Log.Info("Rate us Count --" + Count);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
