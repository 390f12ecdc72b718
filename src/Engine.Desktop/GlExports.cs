using System.Runtime.InteropServices;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// Plain GL 1.1 functions that rlgl does not wrap, taken straight from the system's GL library (which exports them
/// everywhere; raylib loads the newer ones itself). Called on the window's thread only.
/// </summary>
internal static unsafe class GlExports
{
    private static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>The function's address, or null when no GL library here exports it.</summary>
    public static void* Find(string name)
    {
        foreach (var library in Libraries)
        {
            // The library stays loaded (the window's GL already holds it), so the address stays valid.
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address))
            {
                return (void*)address;
            }
        }

        return null;
    }
}
