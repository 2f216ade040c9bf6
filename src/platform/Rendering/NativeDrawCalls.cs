using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// The native drawing functions a frame may call, bound before play. The runtime binds a native
/// function at its first call and allocates as it does: the sky's gradient is first drawn when
/// the horizon comes into view in the middle of an attempt, a panel's rings and lines when it
/// first opens, and each of those frames made garbage.
/// </summary>
internal static class NativeDrawCalls
{
    private static readonly string[] RaylibNames =
    [
        nameof(Raylib.BeginBlendMode), nameof(Raylib.BeginScissorMode), nameof(Raylib.BeginShaderMode),
        nameof(Raylib.ClearBackground), nameof(Raylib.DrawCircleV), nameof(Raylib.DrawLineEx),
        nameof(Raylib.DrawMeshInstanced), nameof(Raylib.DrawRectangle), nameof(Raylib.DrawRectangleGradientV),
        nameof(Raylib.DrawRectanglePro), nameof(Raylib.DrawRectangleRec), nameof(Raylib.DrawRectangleRounded),
        nameof(Raylib.DrawRectangleRoundedLinesEx), nameof(Raylib.DrawRing), nameof(Raylib.DrawTextEx),
        nameof(Raylib.DrawTexturePro), nameof(Raylib.DrawTriangle), nameof(Raylib.EndBlendMode),
        nameof(Raylib.EndScissorMode), nameof(Raylib.EndShaderMode), nameof(Raylib.GetRenderHeight),
        nameof(Raylib.GetRenderWidth), nameof(Raylib.MeasureTextEx), nameof(Raylib.SetShaderValue),
        nameof(Raylib.SetShaderValueMatrix),
    ];

    private static readonly string[] RlglNames =
    [
        nameof(Rlgl.Begin), nameof(Rlgl.ClearScreenBuffers), nameof(Rlgl.Color4ub), nameof(Rlgl.DisableBackfaceCulling),
        nameof(Rlgl.DisableColorBlend), nameof(Rlgl.DisableDepthMask), nameof(Rlgl.DisableDepthTest),
        nameof(Rlgl.DisableFramebuffer), nameof(Rlgl.DisableScissorTest), nameof(Rlgl.DrawRenderBatchActive),
        nameof(Rlgl.EnableBackfaceCulling), nameof(Rlgl.EnableColorBlend), nameof(Rlgl.EnableDepthMask),
        nameof(Rlgl.EnableDepthTest), nameof(Rlgl.EnableFramebuffer), nameof(Rlgl.End), nameof(Rlgl.GetMatrixModelview),
        nameof(Rlgl.LoadIdentity), nameof(Rlgl.MatrixMode), nameof(Rlgl.MultMatrixf), nameof(Rlgl.PopMatrix),
        nameof(Rlgl.PushMatrix), nameof(Rlgl.SetCullFace), nameof(Rlgl.Vertex3f), nameof(Rlgl.Viewport),
    ];

    /// <summary>Binds every function of those names; the ones already called cost nothing more.</summary>
    public static void Bind()
    {
        Bind(typeof(Raylib), RaylibNames);
        Bind(typeof(Rlgl), RlglNames);
    }

    private static void Bind(Type type, string[] names)
    {
        foreach (string name in names)
            foreach (var member in type.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Static))
            {
                var method = (MethodInfo)member;
                // the overloads taking managed strings or spans are wrappers; the native one is bound
                if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                Marshal.Prelink(method);
            }
    }
}
