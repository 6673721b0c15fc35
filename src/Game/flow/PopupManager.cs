/// <summary>Switches the displays of a map on and off: game over, confirmations, map end, pause, the reward popup and the covering screens.</summary>
public class PopupManager : Component
{
    public const float RewardShowTime = 3f;

    public SceneObject? NoMoreBandanasDisplay;
    public SceneObject? MainMenuDisplayObjekt;
    public SceneObject? MenuDisplayObjekt;
    public SceneObject? MapEndDisplayObjekt;
    public SceneObject? RepeatMapDisplayObjekt;
    public SceneObject? FillAllValuesConfirmDisplay;
    public SceneObject? PauseDisplayObjekt;
    /// <summary>
    /// Switched on together with any of the three covers below, and off again by `LevelManager`
    /// after a failed load if no black bars or black screen are running.
    /// </summary>
    public SceneObject? CanvesLoadScreen;
    public SceneObject? BlackBars;
    public SceneObject? BlackScreen;
    public SceneObject? LoadingScreen;
    public SceneObject? TreasureRewardDisplay;
    public UiImage? RewardPopupImg;
    public UiText? RewardText;
    /// <summary>
    /// Searched by `DisplayReward` through `SpriteName`; empty entries are skipped.
    /// </summary>
    public Sprite?[] ImgResources = Array.Empty<Sprite?>();

    public static PopupManager? Instance;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only while it is still this one, so a manager created in the
        // meantime stays registered.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The first sprite whose name matches is used. If none does, the popup still opens with the
    /// new text and keeps the picture it had.
    /// </summary>
    public void DisplayReward(string spriteName, string anzahl)
    {
        foreach (var sprite in ImgResources)
        {
            if (sprite is null || SpriteName(sprite) != spriteName) continue;
            if (RewardPopupImg is not null) RewardPopupImg.Sprite = sprite;
            break;
        }
        if (RewardText is not null) RewardText.Text = anzahl;
        TreasureRewardDisplay?.SetActive(true);
        RunRoutine(DelayAfterAnim());
    }

    /// <summary>The name a sprite answers to: the last part of its art path, without an element id.</summary>
    internal static string SpriteName(Sprite sprite)
    {
        // An element id wins over the path: "ui/icons#XP" and "ui/XP" both give "XP", and a name
        // with neither mark is returned whole.
        var name = sprite.Name;
        var hash = name.IndexOf('#');
        if (hash >= 0) return name[(hash + 1)..];
        var slash = name.LastIndexOf('/');
        return slash >= 0 ? name[(slash + 1)..] : name;
    }

    [Bindable]
    public void DisplayImage(Sprite imageComponent)
    {
        if (RewardPopupImg is not null) RewardPopupImg.Sprite = imageComponent;
    }

    public IEnumerator DelayAfterAnim()
    {
        // Earlier calls are not cancelled: the popup goes off 3 s after the first of a burst.
        yield return WaitSeconds.For(RewardShowTime);
        TreasureRewardDisplay?.SetActive(false);
    }

    [Bindable]
    public void Gameover(bool gameover) => NoMoreBandanasDisplay?.SetActive(gameover);

    [Bindable]
    public void ReturnMainMenuDisplay(bool display) => MainMenuDisplayObjekt?.SetActive(display);

    [Bindable]
    public void ReturnMenuDisplay(bool display) => MenuDisplayObjekt?.SetActive(display);

    [Bindable]
    public void MapEndDisplay(bool display) => MapEndDisplayObjekt?.SetActive(display);

    [Bindable]
    public void RepeatMapDisplay(bool display) => RepeatMapDisplayObjekt?.SetActive(display);

    [Bindable]
    public void FillAllValuesAndContinue(bool display) => FillAllValuesConfirmDisplay?.SetActive(display);

    /// <summary>
    /// Applies or lifts the whole pause at once: time, display, the map's other elements and the
    /// joystick. Those elements are hidden through their alpha, so their objects stay active;
    /// lifting sets time scale and alpha to 1, whatever they were before.
    /// </summary>
    [Bindable]
    public void PauseDisplay(bool display)
    {
        Clock.TimeScale = display ? 0f : 1f;
        PauseDisplayObjekt?.SetActive(display);
        if (LevelManager.Instance?.Displayelemente is { } elements) elements.Alpha = display ? 0f : 1f;
        Joystick.Instance?.LockJoystick(display);
    }

    /// <summary>
    /// Only switches on: false leaves a cover as it is rather than hiding it. A respawn passes
    /// (false, true, false) for the black screen, a scene change (false, false, true) for the
    /// loading screen.
    /// </summary>
    public void LoadingScreenFunction(bool blackbars, bool blackscreen, bool loadingscreen)
    {
        if (blackbars || blackscreen || loadingscreen) CanvesLoadScreen?.SetActive(true);
        if (blackbars) BlackBars?.SetActive(true);
        if (blackscreen) BlackScreen?.SetActive(true);
        if (loadingscreen) LoadingScreen?.SetActive(true);
    }
}
