namespace BandanaTrail.Engine.Core;

/// <summary>Removal from the engine's long lists by reference, searching from the end where recent additions sit.</summary>
internal static class ListRemoval
{
    /// <summary>
    /// Removes the item (each list holds it once) keeping the order of the rest; objects that come and go (arrows,
    /// texts, effects) were added last, so a map full of lasting objects is not walked for each of them.
    /// </summary>
    public static bool RemoveFromEnd<T>(List<T> list, T item) where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
