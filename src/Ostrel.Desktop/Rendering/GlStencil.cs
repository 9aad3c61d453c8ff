using System.Runtime.InteropServices;
using Ostrel.Platform.Rendering;
using Raylib_cs;

namespace Ostrel.Desktop;

/// <summary>
/// The stencil buffer, which the drawing library leaves out: its render targets get a depth buffer only, so
/// each target is given a combined depth-and-stencil buffer before it is drawn into, and the stencil state of
/// each material is set with the plain OpenGL calls. Everything here fails soft: without the calls the
/// picture is drawn as before, with no stencil.
/// </summary>
internal static partial class GlStencil
{
    private const string Gl = "libGL.so.1";
    private const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400;
    private const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41, FramebufferBinding = 0x8CA6, FramebufferComplete = 0x8CD5;
    private const uint Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A, StencilAttachment = 0x8D20, DepthAttachment = 0x8D00;
    private const uint AttachmentObjectType = 0x8CD0, AttachmentObjectName = 0x8CD1;
    private const uint Keep = 0x1E00;
    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x0100;
    private const uint BackLeft = 0x0402, DepthOfWindow = 0x1801, StencilOfWindow = 0x1802;
    private const uint SampleBuffers = 0x80A8;
    private const uint RedSize = 0x8212, GreenSize = 0x8213, BlueSize = 0x8214, DepthSize = 0x8216, StencilSize = 0x8217;

    private static bool _missing;

    [LibraryImport(Gl)] private static partial void glEnable(uint cap);
    [LibraryImport(Gl)] private static partial void glDisable(uint cap);
    [LibraryImport(Gl)] private static partial void glStencilFunc(uint func, int reference, uint mask);
    [LibraryImport(Gl)] private static partial void glStencilOp(uint sfail, uint dpfail, uint dppass);
    [LibraryImport(Gl)] private static partial void glStencilMask(uint mask);
    [LibraryImport(Gl)] private static partial void glClearStencil(int s);
    [LibraryImport(Gl)] private static partial void glClear(uint mask);
    [LibraryImport(Gl)] private static partial void glColorMask([MarshalAs(UnmanagedType.U1)] bool r, [MarshalAs(UnmanagedType.U1)] bool g, [MarshalAs(UnmanagedType.U1)] bool b, [MarshalAs(UnmanagedType.U1)] bool a);
    [LibraryImport(Gl)] private static partial void glGetIntegerv(uint pname, out int data);
    [LibraryImport(Gl)] private static partial void glBindFramebuffer(uint target, uint framebuffer);
    [LibraryImport(Gl)] private static partial void glGenRenderbuffers(int n, out uint renderbuffers);
    [LibraryImport(Gl)] private static partial void glDeleteRenderbuffers(int n, in uint renderbuffers);
    [LibraryImport(Gl)] private static partial void glBindRenderbuffer(uint target, uint renderbuffer);
    [LibraryImport(Gl)] private static partial void glRenderbufferStorage(uint target, uint format, int width, int height);
    [LibraryImport(Gl)] private static partial void glFramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint renderbuffer);
    [LibraryImport(Gl)] private static partial void glGetFramebufferAttachmentParameteriv(uint target, uint attachment, uint pname, out int value);
    [LibraryImport(Gl)] private static partial uint glCheckFramebufferStatus(uint target);

    /// <summary>Whether the calls are there (false after the first that was not).</summary>
    public static bool Available => !_missing;

    /// <summary>
    /// Gives the target a depth-and-stencil buffer in place of its depth buffer, when it has no stencil yet.
    /// Asked of the target itself each time, so a target made anew under a reused id is equipped again.
    /// </summary>
    public static bool Ensure(RenderTexture2D target)
    {
        return Try(() =>
        {
            Rlgl.DrawRenderBatchActive();
            glGetIntegerv(FramebufferBinding, out int previous);
            glBindFramebuffer(Framebuffer, target.Id);
            glGetFramebufferAttachmentParameteriv(Framebuffer, StencilAttachment, AttachmentObjectType, out int kind);
            bool ok = kind != 0;
            if (!ok)
            {
                glGetFramebufferAttachmentParameteriv(Framebuffer, DepthAttachment, AttachmentObjectType, out int depthKind);
                glGetFramebufferAttachmentParameteriv(Framebuffer, DepthAttachment, AttachmentObjectName, out int depthName);
                glGenRenderbuffers(1, out uint rb);
                glBindRenderbuffer(Renderbuffer, rb);
                glRenderbufferStorage(Renderbuffer, Depth24Stencil8, target.Texture.Width, target.Texture.Height);
                glBindRenderbuffer(Renderbuffer, 0);
                glFramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
                ok = glCheckFramebufferStatus(Framebuffer) == FramebufferComplete;
                if (ok)
                {
                    // The library deletes whatever is attached when it unloads the target; the old depth buffer is ours to drop.
                    if (depthKind == (int)Renderbuffer && depthName > 0) glDeleteRenderbuffers(1, (uint)depthName);
                }
                else
                {
                    glFramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, 0);
                    if (depthKind == (int)Renderbuffer) glFramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, (uint)depthName);
                    glDeleteRenderbuffers(1, rb);
                }
            }
            glBindFramebuffer(Framebuffer, (uint)previous);
            return ok;
        });
    }

    /// <summary>
    /// Clears depth and stencil of the current target, and its colour to the clear colour set when asked, in one
    /// clear rather than the library's and a stencil clear after it. Without the calls, the library's own clear.
    /// </summary>
    public static void ClearAll(bool color)
    {
        if (Try(() =>
        {
            glStencilMask(0xFF);
            glClearStencil(0);
            glClear(DepthBufferBit | StencilBufferBit | (color ? ColorBufferBit : 0));
            return true;
        })) return;
        if (color) Rlgl.ClearScreenBuffers();
        else GlNative.ClearDepth();
    }

    /// <summary>
    /// Whether the window's own framebuffer keeps what a render target here keeps (8 bits a colour channel, 24 of
    /// depth, 8 of stencil, one sample a pixel), so that a picture drawn straight into it comes out as it would in
    /// a target, depth ties and stencil windows alike. A size query the driver refuses leaves its value at 0: no.
    /// </summary>
    public static bool WindowKeepsWhatTargetsKeep()
    {
        int red = 0, green = 0, blue = 0, depth = 0, stencil = 0, multisampled = 1;
        return Try(() =>
        {
            Rlgl.DrawRenderBatchActive();
            glGetIntegerv(FramebufferBinding, out int previous);
            glBindFramebuffer(Framebuffer, 0);
            glGetFramebufferAttachmentParameteriv(Framebuffer, BackLeft, RedSize, out red);
            glGetFramebufferAttachmentParameteriv(Framebuffer, BackLeft, GreenSize, out green);
            glGetFramebufferAttachmentParameteriv(Framebuffer, BackLeft, BlueSize, out blue);
            glGetFramebufferAttachmentParameteriv(Framebuffer, DepthOfWindow, DepthSize, out depth);
            glGetFramebufferAttachmentParameteriv(Framebuffer, StencilOfWindow, StencilSize, out stencil);
            glGetIntegerv(SampleBuffers, out multisampled);
            glBindFramebuffer(Framebuffer, (uint)previous);
            return true;
        }) && red == 8 && green == 8 && blue == 8 && depth == 24 && stencil == 8 && multisampled == 0;
    }

    /// <summary>Makes the state current for what is drawn next (the caller has flushed the batch).</summary>
    public static void Apply(StencilState state)
    {
        Try(() =>
        {
            glColorMask(state.WritesColor, state.WritesColor, state.WritesColor, state.WritesColor);
            if (!state.Enabled || (!state.Tests && !state.Writes))
            {
                glDisable(StencilTest);
                return true;
            }
            glEnable(StencilTest);
            glStencilFunc(Func(state.Compare), state.Reference, 0xFF);
            uint pass = Operation(state.Pass);
            glStencilOp(Keep, Keep, pass);
            glStencilMask(state.Writes ? 0xFFu : 0u);
            return true;
        });
    }

    private static uint Func(StencilCompare c) => c switch
    {
        StencilCompare.Never => 0x0200,
        StencilCompare.Less => 0x0201,
        StencilCompare.Equal => 0x0202,
        StencilCompare.LessEqual => 0x0203,
        StencilCompare.Greater => 0x0204,
        StencilCompare.NotEqual => 0x0205,
        StencilCompare.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    private static uint Operation(StencilOperation o) => o switch
    {
        StencilOperation.Zero => 0,
        StencilOperation.Replace => 0x1E01,
        StencilOperation.IncrementSaturate => 0x1E02,
        StencilOperation.DecrementSaturate => 0x1E03,
        StencilOperation.Invert => 0x150A,
        StencilOperation.IncrementWrap => 0x8507,
        StencilOperation.DecrementWrap => 0x8508,
        _ => Keep,
    };

    private static bool Try(Func<bool> call)
    {
        if (_missing) return false;
        try { return call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return false;
        }
    }
}
