/*
 * Lets an implementer follow a drag; UiRect.ScreenPointToLocal can map Position using PressCamera.
 */
using System.Numerics;

namespace BandanaTrail.Engine.UI;

public interface IPointerDragHandler
{
    void OnDrag(PointerData e);
}
