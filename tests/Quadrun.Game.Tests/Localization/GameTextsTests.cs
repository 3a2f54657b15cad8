using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Localization;

/// <summary>Texts the code writes by their English text: kept per game while its language stays.</summary>
public sealed class GameTextsTests
{
    [Fact]
    public void A_text_looked_up_again_follows_a_change_of_language_and_each_games_own_language()
    {
        using var english = new HeadlessHost();
        Engine.Current = english.Engine;
        BundleManager.Instance.Reassign(DeviceLanguage.English);
        string first = GameTexts.ForEnglish("LEVEL 3");
        Assert.Equal(BundleManager.Instance.GetText("LEVEL_N", new[] { "3" }), first);
        Assert.Same(first, GameTexts.ForEnglish("LEVEL 3"));

        BundleManager.Instance.Reassign(DeviceLanguage.Spanish);
        string spanish = GameTexts.ForEnglish("LEVEL 3");
        Assert.Equal(BundleManager.Instance.GetText("LEVEL_N", new[] { "3" }), spanish);
        Assert.NotEqual(first, spanish);

        // Another game in its own language is not handed this game's texts.
        using var other = new HeadlessHost();
        Engine.Current = other.Engine;
        BundleManager.Instance.Reassign(DeviceLanguage.English);
        Assert.Equal(BundleManager.Instance.GetText("LEVEL_N", new[] { "3" }), GameTexts.ForEnglish("LEVEL 3"));
        Assert.NotEqual(spanish, GameTexts.ForEnglish("LEVEL 3"));
    }
}
