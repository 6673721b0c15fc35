/*
 * Ranks known names by how few single-letter edits, ignoring case, separate them from a misspelt
 * one, and words the nearest as a hint that callers append to their error messages.
 */
using System.Reflection;

namespace BandanaTrail.Engine.Content;

/// <summary>"Did you mean" help for misspelt names.</summary>
internal static class NameSuggestions
{
    public static IEnumerable<string> Closest(string name, IEnumerable<string> known, int max = 3)
    {
        var lower = name.ToLowerInvariant();
        // The limit grows with the name: 5 letters allow 2 edits, 12 letters allow 4. Equal
        // distances are sorted ordinally, so the order of the known names does not affect the
        // hint.
        return known
            .Select(k => (k, d: Distance(lower, k.ToLowerInvariant())))
            .Where(x => x.d <= Math.Max(2, name.Length / 3))
            .OrderBy(x => x.d)
            .ThenBy(x => x.k, StringComparer.Ordinal)
            .Take(max)
            .Select(x => x.k);
    }

    /// <summary>" (did you mean 'X'?)" or "".</summary>
    public static string Hint(string name, IEnumerable<string> known)
    {
        var best = Closest(name, known).ToArray();
        return best.Length == 0 ? "" : $" (did you mean {string.Join(" or ", best.Select(b => $"'{b}'"))}?)";
    }

    /// <summary>
    /// Edit distance (insert, delete, replace) that keeps just two rows of the table. The rows swap
    /// after each letter of a, so the finished row is in prev; for an empty a it still holds the
    /// starting row, giving b.Length.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) prev[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
