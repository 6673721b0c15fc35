/*
 * Lets an implementer react to a pointer's release, with PointerId telling simultaneous pointers
 * apart.
 */
using System.Numerics;

namespace BandanaTrail.Engine.UI;

public interface IPointerUpHandler
{
    void OnPointerUp(PointerData e);
}
