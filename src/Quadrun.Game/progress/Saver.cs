using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Saves a completed level: the next level's unlock and the level's best score, then goes to the
/// level-select scene. An empty <see cref="LevelManagerName"/> keeps the level scene loaded, so that
/// its completion panel stays on screen.
/// </summary>
public class Saver : Component
{
    public int score;
    public string LevelManagerName = "LevelManager";
    public int LevelAmount = 5;
    public int CurrentLevel;

    public void SetScore(int scoreAmount)
    {
        score = scoreAmount;
        CheckCurrentLevel();
    }

    public void CheckCurrentLevel()
    {
        string active = Engine.Scenes.ActiveName;
        for (int i = 1; i <= LevelAmount; i++)
        {
            if (active == "Level" + i.ToString(CultureInfo.InvariantCulture))
            {
                CurrentLevel = i;
                SaveMyGame();
            }
        }
    }

    public void SaveMyGame()
    {
        if (CurrentLevel + 1 <= LevelAmount)
            Prefs.SetInt("Level" + (CurrentLevel + 1).ToString(CultureInfo.InvariantCulture), 1);
        string scoreKey = "Level" + CurrentLevel.ToString(CultureInfo.InvariantCulture) + "_score";
        if (Prefs.GetInt(scoreKey, 0) < score) Prefs.SetInt(scoreKey, score);
        BackToLevelSelect();
    }

    public void BackToLevelSelect()
    {
        if (string.IsNullOrEmpty(LevelManagerName)) return;
        Engine.Scenes.Load(LevelManagerName);
    }
}
