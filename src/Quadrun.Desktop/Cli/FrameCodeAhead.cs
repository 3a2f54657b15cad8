using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// Methods every frame runs that the precompiled images cannot hold: they inline the framework's vector
/// maths, whose layout the precompiler may not fix ahead of the runtime, so each one is compiled when it
/// is first called. The window's start compiles them on a worker thread beside the window's opening
/// (<see cref="CompileAll"/>), so the first frame does not (the largest, the scene's draw, took 10-13 ms
/// there). Compiling runs no code of theirs; a method compiled twice at once is compiled once.
/// </summary>
public static class FrameCodeAhead
{
    /// <summary>By type, the names of the methods to compile (every overload of a name).</summary>
    public static readonly (Type Type, string[] Methods)[] Methods =
    {
        (typeof(Rendering.SceneRenderer), new[] { "DrawScene" }),
        (typeof(Transform), new[] { "EnsureWorld", "RecomputeWorld", "RecomputeRotation", "get_Forward", "get_Right", "get_Up", "TransformDirection", "Translate", "Rotate" }),
        (typeof(InterfaceSystem), new[] { "LayoutChildren" }),
        (typeof(Kelvari.kt_CameraController), new[] { "Follow" }),
        (typeof(BoxCollider), new[] { "ComputeWorldBox", "ComputeStepBox", "KeepTravelSums", "SurelyApart" }),
        // The volume's reach is the physics' own (not visible here by name).
        (typeof(BoxCollider).Assembly.GetType("Quadrun.Runtime.Physics.BoxReach", throwOnError: true)!, new[] { "SurelyApart", "Measure" }),
    };

    /// <summary>The methods named in <see cref="Methods"/>, every overload; a name that matches none is a fault (a test checks).</summary>
    public static IEnumerable<MethodInfo> Resolve()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var (type, names) in Methods)
            foreach (var m in type.GetMethods(all))
                if (Array.IndexOf(names, m.Name) >= 0 && !m.IsAbstract && !m.ContainsGenericParameters) yield return m;
    }

    /// <summary>Compiles every method of <see cref="Methods"/> now, on the calling thread.</summary>
    public static void CompileAll()
    {
        foreach (var m in Resolve()) RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }
}
