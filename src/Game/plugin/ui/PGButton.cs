using Engine;

namespace NimbraPlugin.UI.Parentalgate
{
    /// <summary>A digit key of the gate's pad; the digit it types is its object's name.</summary>
    public class PGButton : Behaviour
    {
        public ParentalGate? parentalGate;

        protected override void Start() => parentalGate ??= GetComponentInParent<ParentalGate>(includeInactive: true);

        public void Pressed()
        {
            parentalGate ??= GetComponentInParent<ParentalGate>(includeInactive: true);
            parentalGate?.ButtonPressed(GameObject.Name);
        }
    }
}
