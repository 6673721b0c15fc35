using System.Globalization;

/// <summary>Runs the flow of one map: respawn and game over, the paid respawn, every scene change out of the map, mute.</summary>
[OnePerScene]
public class LevelManager : Component
{
    public const string MainMenuScene = "Main_Menu";
    public const string MenuScene = "Menu";
    public const int PaidRespawnCost = 100;
    public const int RefillThreshold = 120;

    public SceneObject?[] sceneObjectsToInitialize = Array.Empty<SceneObject?>();
    public UiSlider? slider;
    public UiText? ProgrossText;
    public CanvasGroup? Displayelemente;
    public UiImage? AudioButton;
    public Sprite? AudioOn;
    public Sprite? AudioOff;
    public Transform? CurrentCheckpoint;
    [SceneName] public string NextMap = "Map_1";
    public int NextMapXP_Requirement = 10;

    private bool isMuted;

    public static LevelManager? Instance;

    /// <summary>The scene load under way, if any (its progress feeds the loading bar).</summary>
    public SceneLoad? CurrentLoad { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        // Displays that start switched off still get their on-creation step (their Instance) this way.
        foreach (var obj in sceneObjectsToInitialize)
        {
            if (obj is null || obj.IsDestroyed) continue;
            obj.SetActive(true);
            obj.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void FirstFrame()
    {
        PopupManager.Instance?.LoadingScreenFunction(false, true, false);
        Clock.TimeScale = 1f;
    }

    /// <summary>Started by the status controller on itself when the player dies.</summary>
    public IEnumerator RespawnScreenTimer(bool gameover)
    {
        yield return new WaitRealSeconds(2f);
        if (gameover)
        {
            Clock.TimeScale = 0f;
            PopupManager.Instance?.Gameover(true);
            yield break;
        }
        PopupManager.Instance?.LoadingScreenFunction(false, true, false);
        if (CurrentCheckpoint is not null) PlayerMovement.Instance?.PleyerSpawnToCheckpoint(CurrentCheckpoint);
        var status = PlayerStatusController.Instance;
        if (status is null) yield break;
        status.playerHealth = status.playerMaxHealth;
        status.playerDeath = false;
        status.UpdateEnergieBar();
    }

    [Bindable]
    public void PaidRespawn()
    {
        var status = PlayerStatusController.Instance;
        if (status is null || status.playerCoins < PaidRespawnCost) return;
        Clock.TimeScale = 1f;
        PopupManager.Instance?.NoMoreBandanasDisplay?.SetActive(false);
        PopupManager.Instance?.LoadingScreenFunction(false, true, false);
        if (CurrentCheckpoint is not null) PlayerMovement.Instance?.PleyerSpawnToCheckpoint(CurrentCheckpoint);
        status.playerHealth = status.playerMaxHealth;
        status.playerCurrentLife = status.playerMaxLife;
        status.playerCoins -= PaidRespawnCost;
        status.playerDeath = false;
        status.UpdateEnergieBar();
        status.UpdateLifeCountImg(0);
    }

    [Bindable]
    public void RuturnToMainMenue() => ChangeScene(MainMenuScene);

    [Bindable]
    public void RuturnToMenue() => ChangeScene(MenuScene);

    [Bindable]
    public void MenueScene() => ChangeScene(MenuScene);

    [Bindable]
    public void NextMapLoad()
    {
        var status = PlayerStatusController.Instance;
        if (status is null || status.playerEP < NextMapXP_Requirement)
        {
            Log.Info("Fehler");
            return;
        }
        ChangeScene(NextScene);
    }

    /// <summary>
    /// The scene "Next map" leads to: <see cref="NextMap"/>, or the camp when no scene has that name (the
    /// load warned about it), so the player is never left on the map-end display with a dead button.
    /// </summary>
    public string NextScene => Scenes.Exists(NextMap) ? NextMap : MenuScene;

    [Bindable]
    public void RefilNextMapLoad()
    {
        var status = PlayerStatusController.Instance;
        if (status is null || status.playerCoins < RefillThreshold) return;
        PopupManager.Instance?.LoadingScreenFunction(false, false, true);
        // The coins are only a threshold here: nothing is taken.
        status.playerHealth = status.playerMaxHealth;
        status.playerCurrentLife = status.playerMaxLife;
        status.playerArrowCount = status.playerMaxArrows;
        status.playerArrowAmmoCrate = status.playerMaxArrowAmmoCrate;
        status.SavePlayer();
        RunRoutine(LoadAsync(NextScene));
        SwitchOffMainCamera();
    }

    [Bindable]
    public void RepeatMapLoad() => ChangeScene(Scenes.ActiveSceneName);

    [Bindable]
    public void ToggleMute()
    {
        isMuted = !isMuted;
        AudioListener.Volume = isMuted ? 0f : 1f;
        if (AudioButton is not null) AudioButton.Sprite = isMuted ? AudioOff : AudioOn;
    }

    private void ChangeScene(string target)
    {
        PopupManager.Instance?.LoadingScreenFunction(false, false, true);
        SwitchOffMainCamera();
        RunRoutine(LoadAsync(target));
    }

    private SceneObject? switchedOffCamera;

    private void SwitchOffMainCamera()
    {
        if (Camera.Main is not { } cam) return;
        switchedOffCamera = cam.Object;
        cam.Object.SetActive(false);
    }

    /// <summary>Loads a scene and shows its progress on the loading bar; waits in frames, so it runs at time scale 0.</summary>
    public IEnumerator LoadAsync(string sceneName)
    {
        var load = Scenes.LoadAsync(sceneName);
        CurrentLoad = load;
        while (!load.IsDone)
        {
            ShowProgress(slider, ProgrossText, load.Progress);
            yield return null;
        }
        if (load.Error is not null) RecoverFromFailedLoad();
    }

    // A scene that cannot be loaded leaves this one running: take the loading screen away and give the view back.
    private void RecoverFromFailedLoad()
    {
        switchedOffCamera?.SetActive(true);
        switchedOffCamera = null;
        var popups = PopupManager.Instance;
        popups?.LoadingScreen?.SetActive(false);
        if (popups?.CanvesLoadScreen is { } canvas && !BlackBars.IsRunning && !BlackScreen.IsRunning) canvas.SetActive(false);
    }

    /// <summary>Bar value and "NN %" text for a load progress that reaches 0.9 when the scene is ready.</summary>
    internal static void ShowProgress(UiSlider? bar, UiText? text, float progress)
    {
        var p = Math.Clamp(progress / 0.9f, 0f, 1f);
        if (bar is not null) bar.Value = p;
        if (text is not null) text.Text = ProgressText(p);
    }

    internal static string ProgressText(float p) =>
        ((int)Math.Round(p * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + " %";

    public void HideDisplayElements(bool onof)
    {
        if (Displayelemente is not null) Displayelemente.Alpha = onof ? 0f : 1f;
    }
}
