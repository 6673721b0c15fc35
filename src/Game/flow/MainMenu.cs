/*
 * Serves two scenes with one component: in "Menu" the first frame loads the save and fills the
 * whole shop, in any other scene it loads the save only to decide whether Continue is usable. A
 * purchase takes two steps, linked by `PlayerValue`: `OnClickImage` stores the chosen key and
 * opens the buy display, then `PlayerRefillValue` pays, saves and rebuilds the shop from that
 * save. Every scene change hides the menu first and then runs a load routine, which brings the
 * menu back if the load reports an error.
 */
using System.Globalization;

/// <summary>The title screen ("Main_Menu") and the menu between maps ("Menu") with its refill shop.</summary>
public class MainMenu : Component
{
    public const string PLAYER_IDLE = "Idling";
    public const string PLAYER_DAMAGEIDLE = "DamageIdle";
    public const string MenuSceneName = "Menu";
    public const string MainMenuSceneName = "Main_Menu";
    public const string ChapterSelectionSceneName = "Chapter_Selection";

    /// <summary>
    /// These two colour the cost inside the buy display; the `UnaffordablePrice` pair below colours
    /// the price labels on the shop buttons.
    /// </summary>
    public static readonly Color PriceRed = new(0.9f, 0.15f, 0.1f, 1f);
    public static readonly Color PriceGreen = new(0.2f, 0.8f, 0.25f, 1f);

    /// <summary>A refill the coins cannot pay for: its button fades and its price (the child "Price") turns dark red.</summary>
    public static readonly Color UnaffordableTint = new(0.75f, 0.75f, 0.75f, 0.6f);
    public static readonly Color UnaffordablePrice = new(1f, 0.3f, 0.2f, 1f);
    public static readonly Color AffordablePrice = new(1f, 0.973f, 0.902f, 1f);
    public const string PriceLabelName = "Price";

    public SceneObject? Background;
    public SceneObject? MenuePanel;
    public SceneObject? LodingScreen;
    public SceneObject? LodingBaar;
    public UiButton? ContinueButton;
    /// <summary>Ends the program; shown only where the host can quit (the desktop, not a phone).</summary>
    public SceneObject? QuitButton;
    /// <summary>Asks before a new game throws a saved game away; without it New Game starts at once.</summary>
    public SceneObject? NewGameConfirmDisplay;
    [SceneName] public string FirstMap = "Map_0_Intro";
    public UiSlider? slider;
    public UiText? ProgrossText;
    [NotEditable] public string? CurrentLevel;
    /// <summary>
    /// Null means no save was found: Continue then refuses, the shop keeps its scene state and no
    /// refill counts as affordable.
    /// </summary>
    [NotEditable] public PlayerStatusController.PlayerData? loadedPlayerData;
    public SceneObject? Player;
    public SceneObject? BuyDisplay;
    public UiImage? DisplayImage;
    public UiText? MAXEP;
    public UiText? PayerTotalCoins;
    public UiText? DisplayTittel;
    public UiText? TotalCoinsText;
    public UiText? costCoinText;
    public UiText? EnergieText;
    public UiText? ArrowText;
    public UiButton? LoadButton;
    public UiImage?[] lifeImages = Array.Empty<UiImage?>();
    public UiImage?[] ammunitionImages = Array.Empty<UiImage?>();
    public Sprite? LifeImage;
    public Sprite? AmmuImage;
    public Sprite? EnergieImage;
    public Sprite? ArrowImage;
    public UiButton? LifeButton;
    public UiButton? AmmuButton;
    public UiButton? EnergieButton;
    public UiButton? ArrowButton;
    /// <summary>
    /// The last animation asked for, so `ChangeAnimation` does not start the same one again.
    /// </summary>
    [NotEditable] public string currentState = "";
    [NotEditable] public AnimationPlayer? myAnimator;
    /// <summary>
    /// From here to `unlockedMaps` are working copies: `ApplyTo` brings the save in before they are
    /// shown, and `PlayerData.From` takes them when a purchase is saved.
    /// </summary>
    [NotEditable] public int playerEP;
    [NotEditable] public int playerMaxHealth = 100;
    [NotEditable] public int playerHealth = 100;
    [NotEditable] public int playerMaxLife = 5;
    [NotEditable] public int playerCurrentLife = 5;
    [NotEditable] public int playerCoins;
    [NotEditable] public int playerMaxArrowAmmoCrate = 3;
    [NotEditable] public int playerArrowAmmoCrate;
    [NotEditable] public int playerMaxArrows = 10;
    [NotEditable] public int playerArrowCount;
    [NotEditable] public List<string>? unlockedMaps;
    /// <summary>
    /// Key of the refill on offer in the buy display, empty once that display is closed.
    /// </summary>
    [NotEditable] public string PlayerValue = "";

    /// <summary>The refills on sale: key, title, price.</summary>
    public static readonly IReadOnlyList<(string Key, string Title, int Price)> Refills = new[]
    {
        ("Life", "Refill Bandanas", 30),
        ("Energie", "Refill Energy", 20),
        ("Arrow", "Refill Arrows", 20),
        ("Ammu", "Refill Ammo", 30),
    };

    /// <summary>
    /// Time is set running first because a map can be left at time scale 0, as `MapEnd` does.
    /// </summary>
    protected override void FirstFrame()
    {
        Clock.TimeScale = 1f;
        QuitButton?.SetActive(HostControl.CanQuit);
        // Both branches set `loadedPlayerData`, which the Continue button's state below depends
        // on.
        if (Scenes.ActiveSceneName == MenuSceneName) PlayerDateUbdate();
        else loadedPlayerData = SaveSystem.LoadPlayerData();
        var present = loadedPlayerData is not null;
        if (ContinueButton is null) return;
        ContinueButton.Interactable = present;
        if (ContinueButton.GetComponent<UiImage>() is { } img)
        {
            img.AcceptsTouches = present;
            // Only the alpha changes, so the button keeps its scene colour and is half transparent
            // when there is no save.
            img.Color = new Color(img.Color.R, img.Color.G, img.Color.B, present ? 1f : 0.5f);
        }
    }

    /// <summary>The title screen's "Quit": asks the host to end the program.</summary>
    public void Quit() => HostControl.RequestQuit();

    /// <summary>
    /// Runs on the first frame of "Menu" and again after each purchase. The figures come from the
    /// save every time, so unsaved changes to the fields are overwritten here.
    /// </summary>
    [Bindable]
    public void PlayerDateUbdate()
    {
        loadedPlayerData = SaveSystem.LoadPlayerData();
        myAnimator = Player?.GetComponent<AnimationPlayer>() ?? Player?.GetComponentInChildren<AnimationPlayer>(true);
        // Without a save the texts and buttons keep their scene state: the camp scene is authored as a new game
        // looks (full bandanas and energy, no arrows or crates, no coins to pay with).
        if (loadedPlayerData is null) return;
        loadedPlayerData.ApplyTo(this);
        // Exactly 50 health still shows the damaged pose; 51 is the first value that idles
        // normally.
        ChangeAnimation(playerHealth > 50 ? PLAYER_IDLE : PLAYER_DAMAGEIDLE);
        SetText(TotalCoinsText, Num(playerCoins));
        // Usable means there is something to refill: 4 of 5 lives frees the button, 5 of 5 blocks
        // it. Coins play no part in these four lines, they only affect the colours set below.
        SetUsable(LifeButton, playerCurrentLife < playerMaxLife);
        SetUsable(AmmuButton, playerArrowAmmoCrate < playerMaxArrowAmmoCrate);
        SetUsable(EnergieButton, playerHealth < playerMaxHealth);
        SetUsable(ArrowButton, playerArrowCount < playerMaxArrows);
        // What the coins cannot pay for shows before the tap; the buy display keeps its own rule.
        ShowAffordable(LifeButton, "Life");
        ShowAffordable(EnergieButton, "Energie");
        ShowAffordable(ArrowButton, "Arrow");
        ShowAffordable(AmmuButton, "Ammu");
        SetText(MAXEP, Num(playerEP));
        SetText(PayerTotalCoins, Num(playerCoins));
        // Both numbers are the raw health values with a percent sign added, not a computed share:
        // 80 of 100 reads "80 % | 100 %".
        SetText(EnergieText, Num(playerHealth) + " % | " + Num(playerMaxHealth) + " %");
        SetText(ArrowText, Num(playerArrowCount) + " | " + Num(playerMaxArrows));
        UpdateLifeCountImg();
        UpdateAmmoCrateImg();
    }

    public void ChangeAnimation(string newAnim)
    {
        if (currentState == newAnim) return;
        myAnimator?.Play(newAnim);
        currentState = newAnim;
    }

    public void UpdateLifeCountImg() => ColourSlots(lifeImages, playerCurrentLife);

    public void UpdateAmmoCrateImg() => ColourSlots(ammunitionImages, playerArrowAmmoCrate);

    /// <summary>
    /// With 3 filled out of 5, slots 0 to 2 turn white and 3 and 4 half-transparent black. An empty
    /// slot is skipped but still uses up its index, and a count above the array length just lights
    /// them all.
    /// </summary>
    private static void ColourSlots(UiImage?[] images, int filled)
    {
        for (var i = 0; i < images.Length; i++)
        {
            if (images[i] is not { } img) continue;
            img.Color = i < filled ? new Color(1, 1, 1, 1) : new Color(0, 0, 0, 0.5f);
        }
    }

    /// <summary>
    /// Opens the buy display for one refill key. An unknown key still opens it, but with the pay
    /// button off and the title, price and `PlayerValue` left as they were.
    /// </summary>
    [Bindable]
    public void OnClickImage(string button)
    {
        var affordable = false;
        var refill = FindRefill(button);
        if (refill is { } r)
        {
            if (DisplayImage is not null) DisplayImage.Sprite = PictureOf(r.Key);
            SetText(DisplayTittel, r.Title);
            SetText(costCoinText, Num(r.Price));
            PlayerValue = r.Key;
            // Without a save there are no coins to pay with (and nothing to write a purchase into).
            affordable = loadedPlayerData is { } saved && saved.playerCoins >= r.Price;
        }
        else Log.Info("Error");
        // Set on every call, so the result for an earlier refill does not carry over to this one.
        if (LoadButton is not null) LoadButton.Interactable = affordable;
        if (costCoinText is not null) costCoinText.Color = affordable ? PriceGreen : PriceRed;
        BuyDisplay?.SetActive(true);
    }

    /// <summary>
    /// Carries out the purchase chosen in `OnClickImage`. With 50 coins, "Life" at 30 leaves 20 and
    /// sets the lives to their maximum.
    /// </summary>
    [Bindable]
    public void PlayerRefillValue()
    {
        // After `CloseBuyDisplay` the key is empty, so a further call ends here and charges
        // nothing.
        if (string.IsNullOrEmpty(PlayerValue) || FindRefill(PlayerValue) is not { } r)
        {
            Log.Info("Error");
            return;
        }
        playerCoins -= r.Price;
        switch (r.Key)
        {
            case "Life": playerCurrentLife = playerMaxLife; break;
            case "Energie": playerHealth = playerMaxHealth; break;
            case "Arrow": playerArrowCount = playerMaxArrows; break;
            case "Ammu": playerArrowAmmoCrate = playerMaxArrowAmmoCrate; break;
        }
        // Must come before `PlayerDateUbdate`, which reloads the save and would otherwise undo the
        // payment and the refill.
        SaveSystem.SavePlayerData(PlayerStatusController.PlayerData.From(this));
        PlayerDateUbdate();
        CloseBuyDisplay();
    }

    [Bindable]
    public void CloseBuyDisplay()
    {
        BuyDisplay?.SetActive(false);
        // Forgets the choice, so `PlayerRefillValue` needs a new `OnClickImage` first.
        PlayerValue = "";
    }

    /// <summary>
    /// True leads to the camp scene without a progress bar, false to the saved level with one.
    /// </summary>
    [Bindable]
    public void Continue(bool menu)
    {
        if (loadedPlayerData is null)
        {
            Log.Error("Failed to load player data!");
            return;
        }
        HideMenu();
        if (menu)
        {
            RunRoutine(LoadAsync(MenuSceneName));
            return;
        }
        CurrentLevel = loadedPlayerData.CurrentLevel;
        LodingBaar?.SetActive(true);
        // A save that holds no current level starts at `FirstMap`.
        RunRoutine(LoadAsyncContinue(CurrentLevel ?? FirstMap));
    }

    /// <summary>The title's New Game button: a saved game is only thrown away after a yes.</summary>
    [Bindable]
    public void AskNewGame()
    {
        if (NewGameConfirmDisplay is not null && SaveSystem.SaveExists())
            NewGameConfirmDisplay.SetActive(true);
        else
            NewGame();
    }

    [Bindable]
    public void CloseNewGameConfirm() => NewGameConfirmDisplay?.SetActive(false);

    /// <summary>
    /// Reached directly from `AskNewGame` or after its confirmation, and does not ask again itself.
    /// </summary>
    [Bindable]
    public void NewGame()
    {
        NewGameConfirmDisplay?.SetActive(false);
        HideMenu();
        LodingBaar?.SetActive(true);
        // Deleted before the load starts, so the first map does not find the old game.
        SaveSystem.DeleteSave();
        RunRoutine(LoadAsyncContinue(FirstMap));
    }

    [Bindable]
    public void ChapterSelection()
    {
        HideMenu();
        RunRoutine(LoadAsync(ChapterSelectionSceneName));
    }

    [Bindable]
    public void MainMenueScene()
    {
        HideMenu();
        RunRoutine(LoadAsync(MainMenuSceneName));
    }

    /// <summary>
    /// Checks once per frame until the load is done. `LoadAsyncContinue` is the variant that also
    /// feeds the bar.
    /// </summary>
    public IEnumerator LoadAsync(string sceneName)
    {
        var load = Scenes.LoadAsync(sceneName);
        while (!load.IsDone) yield return null;
        if (load.Error is not null) ShowMenuAgain();
    }

    public IEnumerator LoadAsyncContinue(string sceneName)
    {
        var load = Scenes.LoadAsync(sceneName);
        while (!load.IsDone)
        {
            // Shares the map's scaling, where a progress of 0.9 already fills the bar: 0.45 shows
            // "50 %".
            LevelManager.ShowProgress(slider, ProgrossText, load.Progress);
            yield return null;
        }
        if (load.Error is not null) ShowMenuAgain();
    }

    /// <summary>
    /// The bar is not touched here; callers that report progress switch `LodingBaar` on themselves,
    /// and `ShowMenuAgain` switches it off in either case.
    /// </summary>
    private void HideMenu()
    {
        Background?.SetActive(false);
        MenuePanel?.SetActive(false);
        LodingScreen?.SetActive(true);
    }

    // A scene that cannot be loaded leaves the menu where it was instead of a loading screen for ever.
    private void ShowMenuAgain()
    {
        LodingScreen?.SetActive(false);
        LodingBaar?.SetActive(false);
        Background?.SetActive(true);
        MenuePanel?.SetActive(true);
    }

    /// <summary>
    /// "Ammu" is served by the default arm, so a new entry in `Refills` needs its own arm or it
    /// shows the ammo picture.
    /// </summary>
    private Sprite? PictureOf(string key) => key switch
    {
        "Life" => LifeImage,
        "Energie" => EnergieImage,
        "Arrow" => ArrowImage,
        _ => AmmuImage,
    };

    /// <summary>
    /// Exact, case-sensitive match; null, empty or unknown keys give null, which callers must
    /// handle.
    /// </summary>
    private static (string Key, string Title, int Price)? FindRefill(string? key)
    {
        foreach (var r in Refills)
            if (r.Key == key) return r;
        return null;
    }

    /// <summary>
    /// Changes colours only and leaves `Interactable` to `SetUsable`. It reads `playerCoins`, so
    /// the save must be applied first; a button without a "Price" child still gets its tint.
    /// </summary>
    private void ShowAffordable(UiButton? button, string key)
    {
        if (button is null || FindRefill(key) is not { } r) return;
        var affordable = playerCoins >= r.Price;
        button.NormalColor = affordable ? Color.White : UnaffordableTint;
        if (button.Object.Transform.Find(PriceLabelName)?.Object.GetComponent<UiText>() is { } price)
            price.Color = affordable ? AffordablePrice : UnaffordablePrice;
    }

    private static void SetUsable(UiButton? button, bool usable)
    {
        if (button is not null) button.Interactable = usable;
    }

    private static void SetText(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// The invariant culture keeps the figures the same whatever the device's language.
    /// </summary>
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
