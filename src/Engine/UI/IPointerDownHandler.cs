/*
 * Lets an implementing type react to a pointer press, described by one PointerData.
 */
using System.Numerics;

namespace BandanaTrail.Engine.UI;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerData e);
}
