using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// Methods every frame runs whose precompiled code is far slower than the JIT's: their vector maths
/// (the framework's vectors, quaternions and matrices) is not inlined across into the precompiled images,
/// and their precompiled code ran until tier-up caught up, which in a process's first second of play
/// was behind hundreds of start-up methods on the one background compiler thread. So they carry
/// <see cref="MethodImplOptions.AggressiveOptimization"/> (left out of the images, compiled once, fully
/// optimized, never tiered) and are compiled here before play: the window's start compiles them on a
/// worker thread beside the window's opening (<see cref="CompileAll"/>), so the first frame does not (the
/// largest, the scene's draw, took 10-13 ms there), and the headless benchmark before it measures, as a
/// player's process would have by its first level. Compiling runs no code of theirs; a method compiled
/// twice at once is compiled once.
/// </summary>
public static class FrameCodeAhead
{
    /// <summary>
    /// By type, the names of the methods to compile (every overload of a name), in the order they are first
    /// needed: a scene's build (on its own worker) moves transforms at once, its first frame steps the
    /// physics, lays out the interface and draws last.
    /// </summary>
    public static readonly (Type Type, string[] Methods)[] Methods =
    {
        (typeof(Transform), new[] { "EnsureWorld", "RecomputeWorld", "RecomputeRotation", "LocalMatrix", "InverseParentRotation", "get_Forward", "get_Right", "get_Up", "TransformDirection", "Translate", "Rotate" }),
        (typeof(BoxCollider), new[] { "ComputeWorldBox", "ComputeStepBox", "KeepTravelSums", "SurelyApart" }),
        // The volume's reach is the physics' own (not visible here by name).
        (typeof(BoxCollider).Assembly.GetType("Quadrun.Runtime.Physics.BoxReach", throwOnError: true)!, new[] { "SurelyApart", "Measure" }),
        (typeof(PhysicsWorld), new[] { "FindBodies", "MeasureVolumes" }),
        (typeof(Kelvari.kt_CameraController), new[] { "Follow" }),
        (typeof(InterfaceSystem), new[] { "LayoutChildren" }),
        (typeof(Rendering.SceneRenderer), new[] { "DrawScene" }),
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
