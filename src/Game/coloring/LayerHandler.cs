/*
 * Pressing the object sets its local z to -1 and releasing it sets 0, both through
 * ChangeZPosition, which keeps x and y; the z it had before the press is not remembered.
 */
using System.Numerics;
using Engine;
using Engine.Input;

namespace SpriteColoring
{
    /// <summary>Brings its object in front of its neighbours while it is held.</summary>
    public class LayerHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public const float NormalPosition = 0.0f;
        public const float SelectedPosition = -1.0f;

        public void OnPointerDown(PointerEventData e) => ChangeZPosition(SelectedPosition);

        public void OnPointerUp(PointerEventData e) => ChangeZPosition(NormalPosition);

        public void ChangeZPosition(float value)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, p.Y, value);
        }
    }
}
