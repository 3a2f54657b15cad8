using System.Runtime.InteropServices;

namespace Quadrun.Desktop.Rendering;

/// <summary>Finds GL entry points of the current context through the platform's own loader.</summary>
internal sealed unsafe class GlLoader
{
    private readonly nint _lib;
    private readonly delegate* unmanaged<byte*, nint> _getProc;

    private GlLoader(nint lib, delegate* unmanaged<byte*, nint> getProc)
    {
        _lib = lib;
        _getProc = getProc;
    }

    public static GlLoader? Open()
    {
        if (OperatingSystem.IsWindows()) return Load("opengl32.dll", "wglGetProcAddress");
        if (OperatingSystem.IsMacOS()) return Load("/System/Library/Frameworks/OpenGL.framework/OpenGL", null);
        // The window library makes X11 windows through GLX and Wayland ones through EGL.
        bool wayland = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        return wayland ? Load("libEGL.so.1", "eglGetProcAddress") : Load("libGL.so.1", "glXGetProcAddressARB");
    }

    private static GlLoader? Load(string library, string? getProcName)
    {
        if (!NativeLibrary.TryLoad(library, out var lib)) return null;
        delegate* unmanaged<byte*, nint> getProc = null;
        if (getProcName is not null)
        {
            if (!NativeLibrary.TryGetExport(lib, getProcName, out var gp)) return null;
            getProc = (delegate* unmanaged<byte*, nint>)gp;
        }
        return new GlLoader(lib, getProc);
    }

    public bool TryGet(string name, out nint address)
    {
        address = 0;
        if (_getProc != null)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) address = _getProc(p);
        }
        // wglGetProcAddress answers only for functions past GL 1.1; those are plain exports.
        if (address == 0 || address == -1 || (address >= 1 && address <= 3)) NativeLibrary.TryGetExport(_lib, name, out address);
        return address != 0;
    }
}
