using System.Reflection;
using Quadrun.Desktop.Cli;

namespace Quadrun.Desktop.Tests.Cli;

public class FirstFrameUsesAheadTests
{
    [Fact]
    public void Every_listed_type_still_makes_native_calls_and_making_them_all_ahead_succeeds()
    {
        // A type whose imports moved elsewhere would be bound ahead for nothing, and the moved ones made on the frame thread again.
        const BindingFlags all = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in FirstFrameUsesAhead.NativeCallers)
            Assert.True(type.GetMethods(all).Any(m => m.Attributes.HasFlag(MethodAttributes.PinvokeImpl)), $"{type.Name} makes no native call any more");
        FirstFrameUsesAhead.MakeAll();
    }
}
