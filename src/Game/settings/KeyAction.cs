/// <summary>Where a key binding is heard: two actions may share a key only if they never listen at the same time.</summary>
[Flags]
public enum KeyContext
{
    Play = 1,
    Menu = 2,
    Window = Play | Menu,
}

/// <summary>One keyboard action the player can rebind: its name in settings.json, its label, its default keys.</summary>
public sealed record KeyAction(string Id, string Label, KeyContext Context, string[] Defaults);
