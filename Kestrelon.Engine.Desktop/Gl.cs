using System.Runtime.InteropServices;

namespace Kestrelon.Engine.Desktop;

/// <summary>The one GL call the window library does not offer, looked up in the system's GL library.</summary>
internal static unsafe class Gl
{
    static readonly delegate* unmanaged<void> _flush = Find("glFlush");

    static delegate* unmanaged<void> Find(string name)
    {
        foreach (var lib in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, name, out var f)) return (delegate* unmanaged<void>)f;
        return null;
    }

    /// <summary>Hands the commands so far to the driver without waiting for them.</summary>
    public static void Flush()
    {
        if (_flush != null) _flush();
    }
}
