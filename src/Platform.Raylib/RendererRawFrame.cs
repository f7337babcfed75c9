/*
 * Holds one frame as flat lists plus the GPU handles and uniform locations needed to draw it
 * again. RaylibRenderer fills the lists while it draws with Recording set, and Replay walks them
 * later in the same order. Records point to each other by first index and count: passes into Draws
 * and Quads, quad batches into Vertices, shadow passes into Casters. Shadow maps are replayed
 * before the camera passes, because the lit draws sample them. Meshes, textures and shaders are
 * borrowed from the renderer, so a replay needs them still loaded.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;
using RMaterial = Raylib_cs.Material;

namespace Strikeline.Platform.Raylib;

/// <summary>
/// One drawn frame written down as the raylib calls it took (meshes, textures, matrices, uniforms, particle and line
/// quads), and replayed with nothing but those calls: the baseline that measures what the engine adds on top.
/// </summary>
internal sealed unsafe class RawFrame
{
    /// <summary>
    /// Filled in two steps: BeginPass adds it with the clear, depth slice and first indices, then
    /// RecordPass completes it once the camera's draws are known.
    /// </summary>
    internal struct CameraPass
    {
        public Camera3D Camera;
        /// <summary>
        /// Already transposed for raylib; it replaces the view that raylib derives from Camera.
        /// </summary>
        public Matrix4x4 GlView;
        public double Near, Far;
        public int Clear; // 0 colour+depth, 1 depth, 2 nothing
        public RColor ClearColor;
        public Vector3 Eye, Ambient, FogColor, FogParams;
        public int LightCount;
        public Program Program;
        /// <summary>
        /// Full-length copies of the renderer's arrays; only the first LightCount entries belong to
        /// this pass.
        /// </summary>
        public Vector4[] LightPos, LightDir, LightColor, LightSpot;
        /// <summary>
        /// DrawCount includes the opaque draws, which come first. With FirstDraw 10, OpaqueCount 6
        /// and DrawCount 9, draws 10 to 15 are opaque and 16 to 18 transparent.
        /// </summary>
        public int FirstDraw, OpaqueCount, DrawCount, FirstQuad, QuadCount;
        public float DepthNear, DepthFar;   // the slice of the depth range the pass draws into
        public Sky? Sky;   // drawn after the opaque meshes, as the camera drew it
    }

    /// <summary>The sky dome as a camera drew it: its program and material, the cube's place and the uniforms set.</summary>
    internal sealed class Sky
    {
        public RMaterial Material;
        public RMesh Cube;
        public Matrix4x4 Matrix;
        /// <summary>
        /// Parallel to Values: entry u of one goes with entry u of the other, and each is uploaded
        /// as a Vec3.
        /// </summary>
        public readonly int[] Locations = new int[6];
        public readonly Vector3[] Values = new Vector3[6];
    }

    /// <summary>A lit program and the locations of the uniforms a replay sets.</summary>
    internal struct Program
    {
        public Shader Shader;
        public int Emission, Unlit, UvScale, ViewPos, Ambient, LightCount, LightPos, LightDir, LightColor, LightSpot, FogColor, FogParams;
    }

    internal struct MeshDraw
    {
        public RMesh Mesh;
        public RTexture Texture;
        public RColor Color;
        public Vector3 Emission;
        public int Unlit;
        public Vector2 UvScale;
        public Matrix4x4 Matrix;
        public int Blend; // 0 opaque, 1 alpha, 2 additive
    }

    internal struct QuadBatch
    {
        public Shader Shader;   // the particle program (id 0: the default one; lines use it)
        public uint Texture;
        public int Blend;
        /// <summary>
        /// Four vertices make a quad, so three visible particles give a Count of 12.
        /// </summary>
        public int First, Count; // vertices
    }

    internal struct QuadVertex { public Vector3 P; public Vector2 Uv; public RColor C; }

    /// <summary>Depth drawn into a shadow map: optionally cleared or first copied from the kept static map, then casters one by one.</summary>
    internal struct ShadowPass
    {
        /// <summary>
        /// A CopyFrom of 0 means no copy. The renderer's usual pair is a cleared pass into the kept
        /// map, then an uncleared one that copies that map and adds the moving casters.
        /// </summary>
        public uint Fbo, CopyFrom;
        public int Res;
        public bool Clear;
        public Matrix4x4 LightVP;
        public int First, Count; // casters
    }

    internal struct CasterDraw { public RMesh Mesh; public Matrix4x4 Matrix; }

    /// <summary>
    /// The lists are only valid together, since their records hold indices into one another;
    /// BeginRecording empties them all at once.
    /// </summary>
    public readonly List<CameraPass> Passes = new();
    public readonly List<MeshDraw> Draws = new();
    public readonly List<QuadBatch> Quads = new();
    public readonly List<QuadVertex> Vertices = new();
    public readonly List<ShadowPass> ShadowPasses = new();
    public readonly List<CasterDraw> Casters = new();
    public Shader DepthShader;
    public RMaterial DepthMaterial;
    public int LocDepthLightVP;
    public RColor Tint;
    public RMaterial Material;
    /// <summary>The shadow map the frame's lit draws read (with overlap, not the one its shadow passes draw).</summary>
    public RTexture ShadowTexture;

    /// <summary>Draws the recorded frame again with raylib calls only (between BeginDrawing and EndDrawing).</summary>
    public void Replay()
    {
        // The struct is copied, so setting Shader stays local, but Maps is a pointer: texture and
        // colour writes reach the map array shared with the renderer's material.
        var mat = Material;
        ReplayShadows();
        if (ShadowPasses.Count > 0) mat.Maps[(int)MaterialMapIndex.Metalness].Texture = ShadowTexture;
        foreach (var p in Passes)
        {
            if (p.Clear == 0) RL.ClearBackground(p.ClearColor);
            else if (p.Clear == 1) RaylibRenderer.ClearDepth();
            // Flushes pending geometry first, as a new depth range would otherwise apply to it
            // too.
            Rlgl.DrawRenderBatchActive();
            // An overlay drawn first takes 0 to 1/64 and the view under it 1/64 to 1, so the
            // overlay's depth stays in front without a clear between them.
            DepthRange(p.DepthNear, p.DepthFar);
            // Must precede BeginMode3D, which builds the projection from these planes.
            Rlgl.SetClipPlanes(p.Near, p.Far);
            RL.BeginMode3D(p.Camera);
            // Must follow BeginMode3D, which would overwrite it with the unmirrored view.
            Rlgl.SetMatrixModelView(p.GlView);
            var pr = p.Program;
            var sh = pr.Shader;
            mat.Shader = sh;
            RL.SetShaderValue(sh, pr.ViewPos, p.Eye, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(sh, pr.Ambient, p.Ambient, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(sh, pr.FogColor, p.FogColor, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(sh, pr.FogParams, p.FogParams, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(sh, pr.LightCount, p.LightCount, ShaderUniformDataType.Int);
            if (p.LightCount > 0)
            {
                RL.SetShaderValueV(sh, pr.LightPos, p.LightPos, ShaderUniformDataType.Vec4, p.LightCount);
                RL.SetShaderValueV(sh, pr.LightDir, p.LightDir, ShaderUniformDataType.Vec4, p.LightCount);
                RL.SetShaderValueV(sh, pr.LightColor, p.LightColor, ShaderUniformDataType.Vec4, p.LightCount);
                RL.SetShaderValueV(sh, pr.LightSpot, p.LightSpot, ShaderUniformDataType.Vec4, p.LightCount);
            }
            for (int i = p.FirstDraw; i < p.FirstDraw + p.OpaqueCount; i++) DrawMesh(Draws[i], ref mat, pr);
            if (p.Sky is { } sky)
            {
                for (int u = 0; u < sky.Locations.Length; u++) RL.SetShaderValue(sky.Material.Shader, sky.Locations[u], sky.Values[u], ShaderUniformDataType.Vec3);
                Rlgl.DrawRenderBatchActive();
                // The eye is at the cube's centre, so its inner faces must survive culling. With
                // depth writes off, later quads and transparent meshes are tested against the
                // opaque meshes alone.
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                RL.DrawMesh(sky.Cube, sky.Material, sky.Matrix);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            for (int q = p.FirstQuad; q < p.FirstQuad + p.QuadCount; q++)
            {
                var b = Quads[q];
                RL.BeginBlendMode(b.Blend == 1 ? Raylib_cs.BlendMode.Alpha : Raylib_cs.BlendMode.Additive);
                if (b.Shader.Id != 0) RL.BeginShaderMode(b.Shader);
                Rlgl.SetTexture(b.Texture);
                Rlgl.Begin(DrawMode.Quads);
                // Colour and texture coordinate are set before each position because Vertex3f
                // emits the vertex with the current values.
                for (int v = b.First; v < b.First + b.Count; v++)
                {
                    var qv = Vertices[v];
                    Rlgl.Color4ub(qv.C.R, qv.C.G, qv.C.B, qv.C.A);
                    Rlgl.TexCoord2f(qv.Uv.X, qv.Uv.Y);
                    Rlgl.Vertex3f(qv.P.X, qv.P.Y, qv.P.Z);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                if (b.Shader.Id != 0) RL.EndShaderMode();
                RL.EndBlendMode();
            }
            // Blend mode changes only where it differs from the previous draw: modes 1, 1, 2, 1
            // cause three switches, and one EndBlendMode closes them.
            int blend = 0;
            for (int i = p.FirstDraw + p.OpaqueCount; i < p.FirstDraw + p.DrawCount; i++)
            {
                var d = Draws[i];
                if (d.Blend != blend) { blend = d.Blend; RL.BeginBlendMode(blend == 2 ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha); }
                DrawMesh(d, ref mat, pr);
            }
            if (blend != 0) RL.EndBlendMode();
            // Flushes while depth writes and culling are still off, then restores both for the
            // next pass's opaque meshes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();
        }
        // Undoes the last pass's slice so that later drawing gets the full depth range.
        DepthRange(0, 1);
        if (Tint.A > 0) RL.DrawRectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight(), Tint);
    }

    private void ReplayShadows()
    {
        if (ShadowPasses.Count == 0) return;
        // Anything still batched belongs to the screen and must be drawn before the framebuffer
        // changes.
        Rlgl.DrawRenderBatchActive();
        foreach (var sp in ShadowPasses)
        {
            if (sp.CopyFrom != 0)
            {
                Rlgl.BindFramebuffer(0x8CA8, sp.CopyFrom);
                Rlgl.BindFramebuffer(0x8CA9, sp.Fbo);
                // Copies depth only (0x100) with nearest filtering (0x2600), the filter OpenGL
                // requires for depth; source and target are both Res square.
                BlitFramebuffer(0, 0, sp.Res, sp.Res, 0, 0, sp.Res, sp.Res, 0x100, 0x2600);
            }
            // Binds the target whole again, since the copy bound read and draw framebuffers
            // separately.
            Rlgl.EnableFramebuffer(sp.Fbo);
            Rlgl.Viewport(0, 0, sp.Res, sp.Res);
            if (sp.Clear) Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // Culls front faces, so the sides turned away from the sun fill the map; back-face
            // culling returns after the casters.
            Rlgl.SetCullFace(0);
            RL.SetShaderValueMatrix(DepthShader, LocDepthLightVP, sp.LightVP);
            for (int i = sp.First; i < sp.First + sp.Count; i++) RL.DrawMesh(Casters[i].Mesh, DepthMaterial, Casters[i].Matrix);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDepthRange")]
    private static extern void DepthRange(double near, double far);
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static extern void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);

    /// <summary>
    /// Uploads the material uniforms on every draw, without the comparison LitLocs.SetMaterial
    /// makes. The caller must already have set mat.Shader to pr.Shader.
    /// </summary>
    private static void DrawMesh(in MeshDraw d, ref RMaterial mat, in Program pr)
    {
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
        RL.SetShaderValue(pr.Shader, pr.Emission, d.Emission, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(pr.Shader, pr.Unlit, d.Unlit, ShaderUniformDataType.Int);
        RL.SetShaderValue(pr.Shader, pr.UvScale, d.UvScale, ShaderUniformDataType.Vec2);
        RL.DrawMesh(d.Mesh, mat, d.Matrix);
    }
}
