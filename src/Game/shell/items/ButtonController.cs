using Engine;
using Quillby.Scenes;

/// <summary>The play action of an item button: on to the word game through the curtain, once.</summary>
public class ButtonController : Behaviour
{
    public void OpenScene()
    {
        if (SubSelectionControl.isPressed) return;
        SubSelectionControl.isPressed = true;
        HomeScreen.LeaveThroughCurtain(this, SceneNames.GamePlay);
    }
}
