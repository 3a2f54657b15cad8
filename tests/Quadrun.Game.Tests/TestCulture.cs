using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quadrun.Game.Tests;

/// <summary>
/// The game picks its language from the machine's interface language when none is stored. Tests
/// that read the shown texts expect English, whatever language the machine running them uses.
/// </summary>
internal static class TestCulture
{
    [ModuleInitializer]
    internal static void UseEnglish()
    {
        var english = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.DefaultThreadCurrentUICulture = english;
        CultureInfo.CurrentUICulture = english;
    }
}
