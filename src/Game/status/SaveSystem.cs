using System.Text.Json;

// Minimal stand-in until the save system lands (same operations, plain JSON inside).
public static class SaveSystem
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static string FilePath => DataPaths.PersistentDataPath + "/playerData.dat";

    public static void SavePlayerData(PlayerStatusController.PlayerData playerData) =>
        File.WriteAllText(FilePath, JsonSerializer.Serialize(playerData, Options));

    public static PlayerStatusController.PlayerData? LoadPlayerData()
    {
        try
        {
            return File.Exists(FilePath) ? JsonSerializer.Deserialize<PlayerStatusController.PlayerData>(File.ReadAllText(FilePath), Options) : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }
}
