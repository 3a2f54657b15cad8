using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>A form that raises a submit event with the typed name and the score its label shows.</summary>
public class ScoreManager : Component
{
    public Label? inputScore;
    public UiInputField? inputName;
    public UiEvent<(string Name, int Score)> submitScoreEvent = new();

    /// <summary>Raises the event; a score label that is not a decimal integer raises nothing.</summary>
    public void SubmitScore()
    {
        if (!int.TryParse(inputScore?.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return;
        submitScoreEvent.Invoke((inputName?.Text ?? "", value));
    }
}
