using System.Numerics;
using System.Runtime.InteropServices;
using Korvane;
using Plinwick.Desktop.Models;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// The farmer walks through the truck, the machines, the feed box and behind the barn and trees: where a model
/// hides him, or his pile, a flat see-through silhouette of the hidden parts is drawn over it. Drawn after the
/// models: first his visible pixels are marked in the stencil (so his own arm behind his body stays as it is), then
/// the parts that lie behind something else are filled where nothing of him is visible. The stencil work is kept to
/// the box he covers on the screen.
/// </summary>
internal sealed unsafe class Silhouette : IDisposable
{
    private static readonly Vector4 Ghost = new(0.52f, 0.86f, 1f, 0.72f);

    private readonly Program?[] _programs = new Program?[2];
    // One copy per call: its model rows and tint, and for a jointed model its rows per joint.
    private readonly Vector4[] _inst = new Vector4[4];
    private readonly Vector4[] _joints = new Vector4[JointRows.PerCopy];
    private readonly List<MeshRenderer> _own = new(32);
    private readonly bool _available = Gl.Load();

    /// <summary>Copies drawn as a silhouette in the last frame.</summary>
    public int drawn { get; private set; }

    private sealed class Program
    {
        public readonly Shader shader;
        public readonly int viewProj, inst, joints, ghost;

        public Program(LitKind kind)
        {
            // The lit program's own vertex stage, so the marked pixels are exactly the drawn ones.
            shader = Raylib.LoadShaderFromMemory(Shaders.Lit(kind), Fragment);
            viewProj = Raylib.GetShaderLocation(shader, "viewProj");
            inst = Raylib.GetShaderLocation(shader, "inst");
            joints = Raylib.GetShaderLocation(shader, "joints");
            ghost = Raylib.GetShaderLocation(shader, "ghost");
        }
    }

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 ghost;
        out vec4 finalColor;
        void main() { finalColor = vec4(mix(ghost.rgb, fragColor.rgb, 0.15), ghost.a); }
        """;

    /// <summary>Draws the hidden parts of the farmer and his pile among <paramref name="meshes"/>; call right after the models, inside the 3D view.</summary>
    public void Draw(Korvane.ECS.MasterSystem? master, List<MeshRenderer> meshes, ModelLibrary models, Camera cam)
    {
        drawn = 0;
        if (!_available) return;
        var farmer = master?.gameFunction.GetPlayerEntity?.Invoke();
        if (farmer == null || !farmer.gameObject.activeInHierarchy) return;
        var root = farmer.transform;
        var pile = farmer.GetComponent<StackComponent>()?.PileBase;
        _own.Clear();
        var box = default(Bounds);
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var t = r.transform;
            if (!t.IsChildOf(root) && (pile == null || !t.IsChildOf(pile))) continue;
            var b = r.bounds;
            if (!cam.IsVisible(b)) continue;
            if (_own.Count == 0) box = b;
            else box.Encapsulate(b);
            _own.Add(r);
        }
        if (_own.Count == 0 || !ScreenBox(cam, box, out var sx, out var sy, out var sw, out var sh)) return;

        Rlgl.DrawRenderBatchActive();
        var viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var depthFunc = Gl.GetInteger(Gl.DepthFuncQuery);
        Gl.Enable(Gl.ScissorTest);
        Gl.Scissor(sx, sy, sw, sh);
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.StencilBufferBit);
        Gl.Enable(Gl.StencilTest);
        Rlgl.DisableDepthMask();

        // His visible pixels: where he is the nearest thing drawn.
        Gl.ColorMask(0, 0, 0, 0);
        Gl.DepthFunc(Gl.Lequal);
        Gl.StencilFunc(Gl.Always, 1, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Replace);
        DrawAll(models, viewProj);
        drawn = 0;

        // The rest of him lies behind something: fill it where none of him shows.
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthFunc(Gl.Greater);
        Gl.StencilFunc(Gl.NotEqual, 1, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
        Rlgl.EnableColorBlend();
        DrawAll(models, viewProj);

        Gl.DepthFunc(depthFunc);
        Gl.Disable(Gl.StencilTest);
        Gl.Disable(Gl.ScissorTest);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _own.Clear();
    }

    private void DrawAll(ModelLibrary models, Matrix4x4 viewProj)
    {
        for (var i = 0; i < _own.Count; i++)
        {
            var r = _own[i];
            var def = models.Get(r.model, r.variant);
            if (def == null) continue;
            var kind = def.jointed ? 1 : 0;
            var program = _programs[kind] ??= new Program(def.jointed ? LitKind.Skinned : LitKind.Rigid);
            Rlgl.EnableShader(program.shader.Id);
            Rlgl.SetUniformMatrix(program.viewProj, viewProj);
            var ghost = Ghost;
            Rlgl.SetUniform(program.ghost, &ghost, (int)ShaderUniformDataType.Vec4, 1);
            WorldRenderer.PutInstance(_inst, _joints, def, r.transform.localToWorldMatrix, r.material.color, r.pose);
            if (def.jointed)
            {
                fixed (Vector4* p = _joints) Rlgl.SetUniform(program.joints, p, (int)ShaderUniformDataType.Vec4, JointRows.PerCopy);
            }
            fixed (Vector4* p = _inst) Rlgl.SetUniform(program.inst, p, (int)ShaderUniformDataType.Vec4, 4);
            Rlgl.EnableVertexArray(def.mesh.VaoId);
            Native.rlDrawVertexArrayElementsInstanced(0, def.mesh.TriangleCount * 3, null, 1);
            drawn++;
        }
    }

    /// <summary>The box's corners on the screen as a pixel rectangle (origin bottom-left, as the scissor wants it), with a margin.</summary>
    private static bool ScreenBox(Camera cam, Bounds b, out int x, out int y, out int w, out int h)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var mn = b.min;
        var mx = b.max;
        for (var c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? mn.X : mx.X, (c & 2) == 0 ? mn.Y : mx.Y, (c & 4) == 0 ? mn.Z : mx.Z);
            if (!cam.TryWorldToScreenPoint(p, out var s))
            {
                // A corner behind the eye: the whole screen.
                minX = minY = 0;
                maxX = Raylib.GetScreenWidth();
                maxY = Raylib.GetScreenHeight();
                break;
            }
            minX = MathF.Min(minX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxX = MathF.Max(maxX, s.X);
            maxY = MathF.Max(maxY, s.Y);
        }
        x = Math.Max(0, (int)minX - 4);
        y = Math.Max(0, (int)minY - 4);
        w = Math.Min(Raylib.GetScreenWidth(), (int)maxX + 4) - x;
        h = Math.Min(Raylib.GetScreenHeight(), (int)maxY + 4) - y;
        return w > 0 && h > 0;
    }

    public void Dispose()
    {
        foreach (var p in _programs)
        {
            if (p != null) Raylib.UnloadShader(p.shader);
        }
    }

    /// <summary>The few fixed-function switches the drawing library leaves out: stencil, depth comparison, colour mask, scissor.</summary>
    private static class Gl
    {
        public const int ScissorTest = 0x0C11, StencilTest = 0x0B90;
        public const uint StencilBufferBit = 0x400;
        public const int Lequal = 0x0203, Greater = 0x0204, Always = 0x0207, NotEqual = 0x0205;
        public const int Keep = 0x1E00, Replace = 0x1E01;
        public const int DepthFuncQuery = 0x0B74;

        private static delegate* unmanaged<int, void> _enable, _disable, _depthFunc, _clearStencil;
        private static delegate* unmanaged<uint, void> _clear, _stencilMask;
        private static delegate* unmanaged<int, int, int, int, void> _scissor;
        private static delegate* unmanaged<int, int, uint, void> _stencilFunc;
        private static delegate* unmanaged<int, int, int, void> _stencilOp;
        private static delegate* unmanaged<byte, byte, byte, byte, void> _colorMask;
        private static delegate* unmanaged<int, int*, void> _getIntegerv;
        private static bool? _loaded;

        /// <summary>Finds the calls in the system's OpenGL library; false where it has none (no silhouette then).</summary>
        public static bool Load()
        {
            if (_loaded is { } done) return done;
            var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (!NativeLibrary.TryLoad(name, out var lib))
            {
                Plinwick.Engine.Log.Info("The farmer's silhouette is off: the OpenGL library was not found.");
                _loaded = false;
                return false;
            }
            nint F(string n) => NativeLibrary.TryGetExport(lib, n, out var f) ? f : 0;
            var all = new[] { F("glEnable"), F("glDisable"), F("glDepthFunc"), F("glClearStencil"), F("glClear"), F("glStencilMask"), F("glScissor"), F("glStencilFunc"), F("glStencilOp"), F("glColorMask"), F("glGetIntegerv") };
            if (Array.IndexOf(all, (nint)0) >= 0)
            {
                Plinwick.Engine.Log.Info("The farmer's silhouette is off: the OpenGL library lacks the stencil calls.");
                _loaded = false;
                return false;
            }
            _enable = (delegate* unmanaged<int, void>)all[0];
            _disable = (delegate* unmanaged<int, void>)all[1];
            _depthFunc = (delegate* unmanaged<int, void>)all[2];
            _clearStencil = (delegate* unmanaged<int, void>)all[3];
            _clear = (delegate* unmanaged<uint, void>)all[4];
            _stencilMask = (delegate* unmanaged<uint, void>)all[5];
            _scissor = (delegate* unmanaged<int, int, int, int, void>)all[6];
            _stencilFunc = (delegate* unmanaged<int, int, uint, void>)all[7];
            _stencilOp = (delegate* unmanaged<int, int, int, void>)all[8];
            _colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)all[9];
            _getIntegerv = (delegate* unmanaged<int, int*, void>)all[10];
            _loaded = true;
            return true;
        }

        public static void Enable(int cap) => _enable(cap);
        public static void Disable(int cap) => _disable(cap);
        public static void DepthFunc(int f) => _depthFunc(f);
        public static void ClearStencil(int s) => _clearStencil(s);
        public static void Clear(uint mask) => _clear(mask);
        public static void StencilMask(uint m) => _stencilMask(m);
        public static void Scissor(int x, int y, int w, int h) => _scissor(x, y, w, h);
        public static void StencilFunc(int f, int r, uint m) => _stencilFunc(f, r, m);
        public static void StencilOp(int a, int b, int c) => _stencilOp(a, b, c);
        public static void ColorMask(byte r, byte g, byte b, byte a) => _colorMask(r, g, b, a);

        public static int GetInteger(int name)
        {
            var v = Lequal;
            _getIntegerv(name, &v);
            return v;
        }
    }
}
