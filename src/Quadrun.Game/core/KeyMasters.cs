/*
 * Names the preference entries through which kt_GameManager keeps settings and scores between
 * runs; changing a string's text leaves values already saved under it unread.
 */
namespace Kelvari;

/// <summary>Names of the template's preference keys.</summary>
public static class KeyMasters
{
    public const string BestScore = "RW-VK-BestScore";
    public const string LastScore = "RW-VK-LastScore";
    public const string BestScoreProgresive = "RW-VK-BestScore-Progresive";
    public const string LastScoreProgresive = "RW-VK-LastScore-Progresive";
    public const string Sound = "RW-VK-Sound";
    public const string Quality = "RW-KV-Quality";
    public const string Volume = "RW-KV-Volume";
    /// <summary>
    /// Holds the GameMode number, 1 or 2; LoadSettings takes 1 when absent.
    /// </summary>
    public const string GameMode = "RW-KV-GameMode";
}
