using Engine;
using Quillby.Scenes;

/// <summary>The play action of an item button: on to the word game through the curtain, once.</summary>
public class ButtonController : Behaviour
{
    public void OpenScene() => Road.Leave(this, Trigger.Item);
}
