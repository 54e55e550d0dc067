using Engine;

namespace SpriteColoring
{
    /// <summary>A marker for the object that holds the screen's capture controls; it does nothing of its own.</summary>
    public class CreateScreenshot : Behaviour
    {
    }
}
