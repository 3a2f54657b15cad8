using Quadrun.Runtime;

namespace Marrowick;

/// <summary>Marks a text label (on this object or among its children) with a bundle key and its parameters.</summary>
public class ID : Component
{
    private string? _id;
    private List<string> _parameters = new();
    [ThreadStatic] private static int t_changes;

    /// <summary>The key to show.</summary>
    public string? id { get => _id; set { _id = value; t_changes++; } }

    /// <summary>Values for the parameter markers, by index.</summary>
    public List<string> parameters { get => _parameters; set { _parameters = value; t_changes++; } }

    /// <summary>Keys and parameter lists given to markers on this thread so far: a count that only tells whether one was.</summary>
    internal static int Changes => t_changes;

    /// <summary>The key last written by <see cref="_updateText"/>.</summary>
    public string? idLabel;

    /// <summary>The label to write; found on first use.</summary>
    public Label? textUI;

    protected override void OnCreate() => _updateText();

    /// <summary>Writes the label's text from <see cref="id"/>, unless that key was the last one written.</summary>
    public void _updateText()
    {
        if (string.Equals(idLabel, id, StringComparison.Ordinal)) return;
        idLabel = id;
        if (textUI == null) textUI = GetComponent<Label>() ?? GetComponentInChildren<Label>();
        if (textUI != null && id is not null) textUI.Text = BundleManager.Instance.GetText(id, parameters);
    }
}
