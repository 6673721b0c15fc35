/// <summary>One button per map; the maps the save lists as unlocked can be started.</summary>
public class ChapterSelection : Component
{
    public SceneObject? Background;
    public SceneObject? MenuePanel;
    public SceneObject? LodingScreen;
    public UiButton?[] mapButtons = Array.Empty<UiButton?>();

    protected override void FirstFrame()
    {
        var data = SaveSystem.LoadPlayerData();
        // No save, or a save without a list: the buttons keep the state the scene gave them.
        if (data?.unlockedMaps is not { } unlocked) return;
        foreach (var button in mapButtons)
            if (button is not null) button.Interactable = unlocked.Contains(button.Object.Name);
    }

    [Bindable]
    public void KlickedMap(string mapName) => Go(mapName);

    [Bindable]
    public void MainMenu() => Go(global::MainMenu.MainMenuSceneName);

    [Bindable]
    public void Menu() => Go(global::MainMenu.MenuSceneName);

    private void Go(string scene)
    {
        Background?.SetActive(false);
        MenuePanel?.SetActive(false);
        LodingScreen?.SetActive(true);
        RunRoutine(LoadAsync(scene));
    }

    public IEnumerator LoadAsync(string sceneName)
    {
        var load = Scenes.LoadAsync(sceneName);
        while (!load.IsDone) yield return null;
        if (load.Error is null) yield break;
        // The map cannot be loaded: back to the list instead of a loading screen for ever.
        LodingScreen?.SetActive(false);
        Background?.SetActive(true);
        MenuePanel?.SetActive(true);
    }
}
