using Engine.UI;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// One touch pad of the two thumbs: turns the presses, drags and releases of a pointer on it into the game events
    /// of its side. The guns steer from the drag events.
    /// </summary>
    public class SwipeControl : Quarn.Entities.Node, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
    {
        /// <summary>The pad's side.</summary>
        public enum SwipeType
        {
            LEFT = 0,
            RIGHT = 1,
        }

        public SwipeType swipeType;

        public void OnPointerDown(PointerEventData eventData)
        {
            if (swipeType == SwipeType.LEFT) Events.PointerLeftDown.Call();
            else Events.PointerRightDown.Call();
        }

        /// <summary>Also told when the pointer is lifted by the system (a lost focus): a held thumb is then let go.</summary>
        public void OnPointerUp(PointerEventData eventData)
        {
            if (swipeType == SwipeType.LEFT) Events.PointerLeftUp.Call();
            else Events.PointerRightUp.Call();
        }

        /// <summary>The pointer's move since its previous event, in screen pixels.</summary>
        public void OnDrag(PointerEventData eventData)
        {
            if (swipeType == SwipeType.LEFT) Events.PointerLeftMove.Call(eventData.Delta);
            else Events.PointerRightMove.Call(eventData.Delta);
        }

        /// <summary>A thumb steers from its first pixel: no drag threshold.</summary>
        public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
    }
}
