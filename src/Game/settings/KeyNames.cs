/// <summary>
/// The keyboard keys a binding may name (the window's key names) and how the settings show them.
/// </summary>
public static class KeyNames
{
    /// <summary>
    /// Filled once, when the type is initialised. Static fields initialise in textual order, so
    /// Build must not read Reserved, which is still null at that point.
    /// </summary>
    public static readonly IReadOnlySet<string> All = Build();

    /// <summary>Held for Alt+Enter (full screen), so never an action of their own.</summary>
    public static readonly IReadOnlySet<string> Reserved = new HashSet<string> { "LeftAlt", "RightAlt" };

    /// <summary>
    /// Exact and case-sensitive: "Space" is known, "space" and "" are not. KeyBindings.TrySet
    /// therefore lets empty slots through before asking, and both it and Rebind check Reserved
    /// separately.
    /// </summary>
    public static bool IsKnown(string name) => All.Contains(name);

    /// <summary>A short label for a key button: "←", "Space", "L-Shift", "5".</summary>
    public static string Display(string name) => name switch
    {
        "" => "–",
        "Left" => "←",
        "Right" => "→",
        "Up" => "↑",
        "Down" => "↓",
        "LeftShift" => "L-Shift",
        "RightShift" => "R-Shift",
        "LeftControl" => "L-Ctrl",
        "RightControl" => "R-Ctrl",
        "Escape" => "Esc",
        "Enter" => "Return",
        "Back" => "Backspace",
        "OemComma" => ",",
        "OemPeriod" => ".",
        "OemMinus" => "-",
        "OemPlus" => "+",
        "OemQuestion" => "/",
        "OemSemicolon" => ";",
        "OemQuotes" => "'",
        "OemOpenBrackets" => "[",
        "OemCloseBrackets" => "]",
        "OemPipe" => "\\",
        "OemTilde" => "`",
        _ when name.Length == 2 && name[0] == 'D' && char.IsDigit(name[1]) => name[1..],
        _ when name.StartsWith("NumPad", StringComparison.Ordinal) => "Num " + name[6..],
        _ => name,
    };

    /// <summary>
    /// Dropping a name here makes TrySet reject a settings entry that uses it, so that action keeps
    /// its default keys.
    /// </summary>
    private static HashSet<string> Build()
    {
        // The Alt keys are listed although reserved, so that Rebind gets past IsKnown and can
        // answer with its own message about Alt.
        var names = new HashSet<string>(StringComparer.Ordinal)
        {
            "Left", "Right", "Up", "Down", "Space", "Enter", "Escape", "Tab", "Back", "Home", "End", "PageUp",
            "PageDown", "Insert", "Delete", "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt",
            "RightAlt", "OemComma", "OemPeriod", "OemMinus", "OemPlus", "OemQuestion", "OemSemicolon", "OemQuotes",
            "OemOpenBrackets", "OemCloseBrackets", "OemPipe", "OemTilde", "Add", "Subtract", "Multiply", "Divide",
            "Decimal",
        };
        for (var c = 'A'; c <= 'Z'; c++) names.Add(c.ToString());
        for (var d = 0; d <= 9; d++)
        {
            // "D5" is shown as "5"; the letter "D" is one character long, so Display leaves it
            // alone.
            names.Add("D" + d);
            // A separate key from the digit above: "NumPad5" shows as "Num 5" and can be bound
            // alongside "D5".
            names.Add("NumPad" + d);
        }
        for (var f = 1; f <= 12; f++) names.Add("F" + f);
        return names;
    }
}
