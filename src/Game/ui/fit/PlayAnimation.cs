using Engine;
using Engine.Animation;

/// <summary>Plays the state named after this object on its animator, on the first frame.</summary>
public sealed class PlayAnimation : Behaviour
{
    protected override void Start() => ScreenShape.Required<Animator>(this)?.Play(GameObject.Name);
}
