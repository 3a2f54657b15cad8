using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The name input's confirm action: the typed name goes through the name filter, the filtered text
/// is written back into the input, and the leaderboard screen submits it.
/// </summary>
public class BadWords : Component
{
    public UiInputField? Text;
    /// <summary>Which filter steps apply (<see cref="FilterMask"/>): 0 none, 1 all, 2 bad words, 4 domain names, 8 capitalization, 16 punctuation.</summary>
    public int Mask = (int)FilterMask.All;
    /// <summary>The word lists to use, by language; all four interface languages by default.</summary>
    public string[] sources = (string[])ProfanityFilter.Languages.Clone();
    public SceneObject? GO;
    public ILeaderboardScreen? script;

    protected override void OnCreate() => script = GO?.GetComponent<ILeaderboardScreen>();

    public void Filtro()
    {
        var filter = ProfanityFilter.Shipped(Engine.Resources.Root, sources);
        if (Text != null) Text.Text = filter.ReplaceAll(Text.Text, (FilterMask)Mask);
        script?.Submit();
    }
}
