using Quadrun.Desktop.Cli;

namespace Quadrun.Desktop.Tests.Cli;

public class FrameCodeAheadTests
{
    [Fact]
    public void Every_listed_method_name_is_found_and_compiling_them_all_ahead_succeeds()
    {
        // A renamed method would drop out of the list without a word and be compiled in the first frame again.
        var found = FrameCodeAhead.Resolve().Select(m => (m.DeclaringType, m.Name)).ToHashSet();
        foreach (var (type, names) in FrameCodeAhead.Methods)
            foreach (var name in names)
                Assert.True(found.Contains((type, name)), $"{type.Name}.{name} is not a method of {type.Name} any more");
        FrameCodeAhead.CompileAll();
    }
}
