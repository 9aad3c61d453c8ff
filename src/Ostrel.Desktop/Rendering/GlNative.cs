using System.Runtime.InteropServices;

namespace Ostrel.Desktop;

/// <summary>The one OpenGL call the drawing library does not offer: clearing the depth buffer alone.</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool _missing;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void glClear(uint mask);

    /// <summary>Forgets the depth of what was drawn so far; false when the call is not available here.</summary>
    public static bool ClearDepth()
    {
        if (_missing) return false;
        try
        {
            glClear(DepthBufferBit);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return false;
        }
    }
}
