/// <summary>
/// Which keys do what. Each action has two slots; a key is used once among the actions that listen at the
/// same time. Rebinding onto a taken key swaps the two actions' keys, or is refused when a swap can't be made.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;

    public static readonly KeyAction[] Actions =
    [
        new("Left", "Move left", KeyContext.Window, ["Left", "A"]),
        new("Right", "Move right", KeyContext.Window, ["Right", "D"]),
        new("Up", "Up / climb", KeyContext.Window, ["Up", "W"]),
        new("Down", "Down / crouch", KeyContext.Window, ["Down", "S"]),
        new("Walk", "Walk (hold)", KeyContext.Play, ["LeftShift", "RightShift"]),
        new("Jump", "Jump", KeyContext.Play, ["Space", "K"]),
        new("Dagger", "Dagger", KeyContext.Play, ["J", "X"]),
        new("Pickaxe", "Pickaxe", KeyContext.Play, ["L", "B"]),
        new("Crossbow", "Crossbow", KeyContext.Play, ["I", "Y"]),
        new("Pause", "Pause", KeyContext.Window, ["Escape", "P"]),
        new("FullScreen", "Full screen", KeyContext.Window, ["F11", ""]),
        new("MenuPress", "Menu: press", KeyContext.Menu, ["Enter", "Space"]),
    ];

    private readonly Dictionary<string, string[]> _keys = new(StringComparer.Ordinal);

    public KeyBindings() => ResetToDefaults();

    /// <summary>Grows with every change, so whoever turns the bindings into device keys knows to do it again.</summary>
    public int Version { get; private set; }

    public static KeyAction? Find(string id) => Array.Find(Actions, a => a.Id == id);

    /// <summary>The action's keys, slot by slot ("" for an empty slot).</summary>
    public IReadOnlyList<string> KeysOf(string actionId) => _keys[actionId];

    public void ResetToDefaults()
    {
        foreach (var a in Actions) _keys[a.Id] = (string[])a.Defaults.Clone();
        Version++;
    }

    /// <summary>Sets a whole action at once (loading the settings); false, changing nothing, for names that can't be keys.</summary>
    /// <remarks>Clashes are left to <see cref="ResolveClashes"/>, once every action is read: a file may swap two actions.</remarks>
    public bool TrySet(string actionId, IReadOnlyList<string> keys)
    {
        if (Find(actionId) is null || keys.Count is 0 or > Slots) return false;
        if (keys.Any(k => k.Length > 0 && (!KeyNames.IsKnown(k) || KeyNames.Reserved.Contains(k)))) return false;
        if (keys.All(k => k.Length == 0) || (keys.Count == Slots && keys[0].Length > 0 && keys[0] == keys[1])) return false;
        _keys[actionId] = [.. keys, .. Enumerable.Repeat("", Slots - keys.Count)];
        Version++;
        return true;
    }

    /// <summary>Gives its default keys back to every action caught in a clash until none is left; returns those actions.</summary>
    public List<string> ResolveClashes()
    {
        var reset = new List<string>();
        while (FirstClash() is { } clash)
        {
            // Defaults never clash among themselves, so this ends by the time every action is back to them.
            var (a, b) = clash;
            var id = _keys[a.Id].SequenceEqual(a.Defaults) ? b.Id : a.Id;
            _keys[id] = (string[])Find(id)!.Defaults.Clone();
            Version++;
            reset.Add(id);
        }
        return reset;
    }

    /// <summary>Puts a key in an action's slot; the message says what happened, for the player.</summary>
    public RebindResult Rebind(string actionId, int slot, string key)
    {
        var action = Find(actionId) ?? throw new ArgumentException($"no key action '{actionId}'", nameof(actionId));
        if ((uint)slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        if (!KeyNames.IsKnown(key)) return RebindResult.Refused($"{key} can't be bound.");
        if (KeyNames.Reserved.Contains(key)) return RebindResult.Refused("Alt stays with Alt+Return for full screen.");
        var keys = _keys[actionId];
        var old = keys[slot];
        if (old == key) return RebindResult.Done($"{action.Label}: {KeyNames.Display(key)}");

        var holders = Actions.Where(a => (a.Context & action.Context) != 0)
                             .SelectMany(a => Enumerable.Range(0, Slots).Select(s => (Action: a, Slot: s)))
                             .Where(h => _keys[h.Action.Id][h.Slot] == key && !(h.Action == action && h.Slot == slot))
                             .ToList();
        if (holders.Count > 1)
            return RebindResult.Refused($"{KeyNames.Display(key)} is taken by {string.Join(" and ", holders.Select(h => h.Action.Label))}.");

        var snapshot = _keys.ToDictionary(p => p.Key, p => (string[])p.Value.Clone());
        keys[slot] = key;
        string message;
        if (holders.Count == 1)
        {
            var (other, otherSlot) = holders[0];
            _keys[other.Id][otherSlot] = old;
            message = other == action
                ? $"{action.Label}: {KeyNames.Display(key)}, {KeyNames.Display(old)} (swapped)"
                : $"{action.Label}: {KeyNames.Display(key)}. {other.Label} takes {KeyNames.Display(old)}.";
        }
        else message = $"{action.Label}: {KeyNames.Display(key)}";
        Version++;

        if (FirstClash() is { } clash)
        {
            foreach (var (id, k) in snapshot) _keys[id] = k;
            return RebindResult.Refused($"{KeyNames.Display(key)} can't go there: it would be {clash.A.Label} and {clash.B.Label}.");
        }
        return RebindResult.Done(message);
    }

    /// <summary>The first two actions listening at the same time that share a key; null when there is none.</summary>
    private (KeyAction A, KeyAction B)? FirstClash()
    {
        for (var i = 0; i < Actions.Length; i++)
        for (var j = i; j < Actions.Length; j++)
        {
            var (a, b) = (Actions[i], Actions[j]);
            if ((a.Context & b.Context) == 0) continue;
            for (var sa = 0; sa < Slots; sa++)
            for (var sb = 0; sb < Slots; sb++)
            {
                if (i == j && sa >= sb) continue;
                var k = _keys[a.Id][sa];
                if (k.Length > 0 && k == _keys[b.Id][sb]) return (a, b);
            }
        }
        return null;
    }

    public Dictionary<string, string[]> ToDictionary() => _keys.ToDictionary(p => p.Key, p => (string[])p.Value.Clone());
}

public readonly record struct RebindResult(bool Changed, string Message)
{
    public static RebindResult Done(string message) => new(true, message);
    public static RebindResult Refused(string message) => new(false, message);
}
