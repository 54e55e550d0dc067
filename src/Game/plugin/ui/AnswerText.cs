using Engine;
using Engine.UI;

namespace NimbraPlugin.UI.Parentalgate
{
    /// <summary>Marks the gate's answer display, which shows the digits typed so far.</summary>
    public class AnswerText : Behaviour
    {
        protected override void Start()
        {
            var gate = GetComponentInParent<ParentalGate>(includeInactive: true);
            if (gate != null && GetComponent<Text>() is { } text) gate.SetAnswerText(text);
        }
    }
}
