public partial class PlayerStatusController
{
    /// <summary>
    /// The save record. Field order is the order on disk; see SaveFormat.md beside this file.
    /// A new record has every integer 0 and both references null.
    /// </summary>
    [Serializable]
    public class PlayerData
    {
        public int playerEP;
        public int playerMaxHealth;
        public int playerHealth;
        public int playerMaxLife;
        public int playerCurrentLife;
        public int playerCoins;
        public int playerMaxArrowAmmoCrate;
        public int playerArrowAmmoCrate;
        public int playerMaxArrows;
        public int playerArrowCount;
        public string? CurrentLevel;
        public List<string>? unlockedMaps;
    }
}
