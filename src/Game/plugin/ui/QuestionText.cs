using Engine;

namespace NimbraPlugin.UI.Parentalgate
{
    /// <summary>Marks the gate's question display; the gate fills it.</summary>
    public class QuestionText : Behaviour
    {
    }
}
