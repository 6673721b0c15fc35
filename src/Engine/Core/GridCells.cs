namespace BandanaTrail.Engine.Core;

/// <summary>
/// The cells of the engine's fixed-size grids (the view index, the physics index): one list per cell under a
/// 64-bit key, x in the high half and y in the low.
/// </summary>
internal static class GridCells
{
    public static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    /// <summary>
    /// Gives every cell of the box the filled cells span, and a margin of cells round it, a list with room:
    /// <paramref name="roomEmpty"/> in a new cell, <paramref name="room"/> more than it holds in a filled one, so
    /// whatever moves into a cell in play makes no list. Nothing is made when the box would exceed
    /// <paramref name="most"/> cells. Empty lists change no search.
    /// </summary>
    public static void MakeAhead<T>(Dictionary<long, List<T>> cells, int margin, int most, int roomEmpty, int room)
    {
        if (cells.Count == 0) return;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var key in cells.Keys)
        {
            var cx = (int)(key >> 32);
            var cy = (int)(uint)key;
            x0 = Math.Min(x0, cx);
            y0 = Math.Min(y0, cy);
            x1 = Math.Max(x1, cx);
            y1 = Math.Max(y1, cy);
        }
        if ((long)(x1 - x0 + 1 + 2 * margin) * (y1 - y0 + 1 + 2 * margin) > most) return;
        for (var cx = x0 - margin; cx <= x1 + margin; cx++)
            for (var cy = y0 - margin; cy <= y1 + margin; cy++)
                cells.TryAdd(Key(cx, cy), new List<T>(roomEmpty));
        foreach (var list in cells.Values)
            if (list.Capacity < list.Count + room) list.Capacity = list.Count + room;
    }
}
