using Engine;
using Engine.Animation;

/// <summary>Plays the state named after this object on the animator of <see cref="anim_purple"/>, on the first frame.</summary>
public sealed class PurpleAnimate : Behaviour
{
    public GameObject? anim_purple;

    protected override void Start()
    {
        var animator = anim_purple?.GetComponent<Animator>();
        if (animator == null)
        {
            World.Log.Error($"{nameof(PurpleAnimate)} on {GameObject.Name}: no animator to play on");
            return;
        }
        animator.Play(GameObject.Name);
    }
}
