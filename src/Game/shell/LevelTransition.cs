/*
 * Publishes the most recently started transition through a static reference, and its routine holds
 * the caller for a set time.
 */
using Engine;
using Engine.Animation;
using Engine.Routines;

/// <summary>An in-scene transition: shows its own object and starts its animation with the trigger "Start".</summary>
public class LevelTransition : Behaviour
{
    static LevelTransition() => Quillby.StaticState.Register(() => Instance = null);

    public static LevelTransition? Instance { get; private set; }

    public Animator? transition;
    public float transitionTime = 2;

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        // A later copy's Start may have replaced this one, and that newer reference must survive.
        if (Instance == this) Instance = null;
    }

    public IEnumerable<Wait> VideoTransition()
    {
        World.Log.Info("In transition");
        GameObject.SetActive(true);
        transition?.SetTrigger("Start");
        // A fixed wait, not tied to the animation's real length.
        yield return Wait.Seconds(transitionTime);
    }
}
