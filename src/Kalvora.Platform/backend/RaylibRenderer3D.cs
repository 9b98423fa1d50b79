/*
 * Draws a 3D scene inside the 2D renderer's view rectangle, with the shader compiled in the
 * constructor, which needs a live GL context. Begin flushes pending 2D work, clears the view and
 * sets the matrices, depth state and per-scene uniforms. DrawMesh and DrawTriangles then draw in
 * the order they are called, and End hands the GL state back to the 2D renderer. Both drawing
 * paths go through SetBlending, whose two flags mirror the current GL state and are valid only
 * after Begin has reset them. Uploaded meshes are cached on the Mesh object itself through its
 * BackendHandle.
 */
#nullable enable
using System.Numerics;
using System.Runtime.InteropServices;
using Kalvora.Platform.Render;
using Raylib_cs;
using Color = Kalvora.Platform.Render.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using Mesh = Kalvora.Platform.Render.Mesh;
using Material = Kalvora.Platform.Render.Material;
using Texture = Kalvora.Platform.Render.Texture;

namespace Kalvora.Platform.Backend;

/// <summary>
/// The 3D pass over raylib: meshes uploaded once, one small shader with a soft directional light (wrapped
/// diffuse, a sky and ground ambient, a highlight, a rim and distance fog), then unlit triangles for
/// ribbons and camera-facing quads. Made when the first camera draws, so the shader is never compiled on
/// screens without 3D.
/// </summary>
public sealed unsafe class RaylibRenderer3D : IRenderer3D, IDisposable
{
    /// <summary>
    /// The attribute names, mvp, matModel, matNormal and colDiffuse are raylib's default names,
    /// which it binds and fills by itself; renaming one breaks that link. The normal is transformed
    /// with w = 0 so that translation does not affect it.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 tint;
        void main()
        {
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The wrapped light reaches past the edge of the lit side: a surface at right angles to the
    /// light gets 0.4, squared to 0.16, and it falls to zero only at a dot product of -2/3. With
    /// unlit at 1 the lighting drops out, but emission and fog still apply. Fog grows linearly:
    /// with a range of 10 to 30, a distance of 20 gives 0.5, scaled by the fog colour's alpha. The
    /// 0.001 floor prevents division by zero when start and end are equal.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 tint;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPosition;
        uniform vec3 emission;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform float gloss;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * tint;
            vec3 n = normalize(worldNormal);
            vec3 toLight = normalize(-lightDirection);
            vec3 toView = normalize(viewPosition - worldPosition);
            float wrapped = clamp(dot(n, toLight) * 0.6 + 0.4, 0.0, 1.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 halfway = normalize(toLight + toView);
            float highlight = pow(max(dot(n, halfway), 0.0), mix(12.0, 90.0, gloss)) * gloss * 1.2;
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * 0.22;
            vec3 lit = base.rgb * (ambient + lightColor * wrapped * wrapped) + lightColor * highlight + skyColor * rim;
            vec3 color = mix(lit, base.rgb, unlit) + emission;
            float d = length(viewPosition - worldPosition);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            finalColor = vec4(mix(color, fogColor.rgb, fog), base.a);
        }
        """;

    /// <summary>
    /// A class around raylib's mesh struct, so that Mesh.BackendHandle can hold it by reference and
    /// Upload can recognise it by type.
    /// </summary>
    sealed class GpuMesh { public RlMesh Value; }

    readonly Shader m_shader;
    RlMaterial m_material;
    readonly int m_lightDirection, m_lightColor, m_sky, m_ground, m_viewPosition, m_emission, m_fogColor, m_fogRange, m_gloss, m_unlit;
    /// <summary>
    /// Copies of the GL depth-mask and blend state, so that SetBlending can skip calls that change
    /// nothing. Code that changes either state directly must update these too.
    /// </summary>
    bool m_transparentState, m_additiveState;
    /// <summary>
    /// The view of the latest Begin, null before the first one. End leaves it set, so textures
    /// preloaded between scenes are loaded at once.
    /// </summary>
    RaylibRenderer? m_view;
    bool m_disposed;

    public RaylibRenderer3D()
    {
        m_shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        m_lightDirection = Raylib.GetShaderLocation(m_shader, "lightDirection");
        m_lightColor = Raylib.GetShaderLocation(m_shader, "lightColor");
        m_sky = Raylib.GetShaderLocation(m_shader, "skyColor");
        m_ground = Raylib.GetShaderLocation(m_shader, "groundColor");
        m_viewPosition = Raylib.GetShaderLocation(m_shader, "viewPosition");
        m_emission = Raylib.GetShaderLocation(m_shader, "emission");
        m_fogColor = Raylib.GetShaderLocation(m_shader, "fogColor");
        m_fogRange = Raylib.GetShaderLocation(m_shader, "fogRange");
        m_gloss = Raylib.GetShaderLocation(m_shader, "gloss");
        m_unlit = Raylib.GetShaderLocation(m_shader, "unlit");
        m_material = Raylib.LoadMaterialDefault();
        // The default material supplies the map array that DrawMesh writes its colour into; only
        // its shader is replaced.
        m_material.Shader = m_shader;
        FirstTriangle();
    }

    // The runtime allocates a little (40 bytes) at the first call of the vertex function, which no other
    // drawing uses: without this it comes in the middle of play, with the first flight line or burst.
    // A triangle of no area is made once instead; it covers no pixel.
    static void FirstTriangle()
    {
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < 3; i++)
        {
            Rlgl.Color4ub(0, 0, 0, 0);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(0, 0, 0);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Textures preloaded before a view is known, without duplicates; the next Begin loads them and
    /// empties the list.
    /// </summary>
    readonly List<Texture> m_texturesToLoad = new();

    public void Preload(Mesh mesh) => Upload(mesh);

    /// <summary>Textures wait for the first scene if no view is known yet: they belong to the view's renderer.</summary>
    public void Preload(Texture texture)
    {
        if (m_view != null) m_view.TextureId(texture);
        else if (!m_texturesToLoad.Contains(texture)) m_texturesToLoad.Add(texture);
    }

    public void Begin(IRenderer view, in SceneView scene)
    {
        var r = (RaylibRenderer)view;
        m_view = r;
        if (m_texturesToLoad.Count > 0)
        {
            foreach (var t in m_texturesToLoad) r.TextureId(t);
            m_texturesToLoad.Clear();
        }
        // Queued 2D shapes must be drawn before the viewport, matrices and depth state change, or
        // they would be drawn with the 3D settings.
        r.Flush();
        var (x, y, w, h) = r.ViewRect;
        int framebufferHeight = Raylib.GetRenderHeight();
        // GL counts y from the bottom, the view from the top. In a framebuffer 1000 high, a view
        // at y = 100 with height 600 starts at 1000 - 100 - 600 = 300. The scissor uses the same
        // rectangle, which keeps the clear below inside the view.
        Rlgl.Viewport(x, framebufferHeight - y - h, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, framebufferHeight - y - h, w, h);
        if (scene.ClearBackground) Raylib.ClearBackground(ToRaylib(scene.Background));
        else Rlgl.ClearScreenBuffers(); // depth must start empty either way
        if (scene.ClearBackground && scene.BackgroundBottom != scene.Background) Sky(scene.Background, scene.BackgroundBottom, w, h);
        // System.Numerics matrices multiply row vectors and raylib's multiply column vectors,
        // hence the transpose here and in DrawMesh.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(scene.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(scene.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Both false matches the state just set: depth writes on and alpha blending.
        m_transparentState = false;
        m_additiveState = false;
        // Uniforms keep their values in the shader program, so scene values are set once here and
        // DrawMesh sets only those of the material. The direction runs from the light towards the
        // scene; the shader negates and normalises it, so its length does not matter.
        Raylib.SetShaderValue(m_shader, m_lightDirection, scene.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_shader, m_lightColor, Rgb(scene.LightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_shader, m_sky, Rgb(scene.SkyColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_shader, m_ground, Rgb(scene.GroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_shader, m_viewPosition, scene.CameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_shader, m_fogColor, new Vector4(scene.FogColor.R, scene.FogColor.G, scene.FogColor.B, scene.FogColor.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(m_shader, m_fogRange, new Vector2(scene.FogStart, scene.FogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>A full-view quad from the top colour to the bottom one, under everything (still in 2D set-up).</summary>
    static void Sky(Color top, Color bottom, float w, float h)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.Rb, top.Gb, top.Bb, 255); Rlgl.Vertex2f(0, 0);
        Rlgl.Color4ub(bottom.Rb, bottom.Gb, bottom.Bb, 255); Rlgl.Vertex2f(0, h);
        Rlgl.Color4ub(bottom.Rb, bottom.Gb, bottom.Bb, 255); Rlgl.Vertex2f(w, h);
        Rlgl.Color4ub(top.Rb, top.Gb, top.Bb, 255); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        // The batch is drawn with the matrices current at flush time, so the quad must go out
        // before Begin installs the scene's projection.
        Rlgl.DrawRenderBatchActive();
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world)
    {
        var gpu = Upload(mesh);
        SetBlending(material.IsTransparent, material.Additive);
        // Set on each draw, because the values of the previous mesh would otherwise remain in the
        // shader.
        Raylib.SetShaderValue(m_shader, m_emission, Rgb(material.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_shader, m_gloss, material.Gloss, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(m_shader, m_unlit, material.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        m_material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material.Color);
        // Draws at once rather than through the batch, using the projection and view that Begin
        // set.
        Raylib.DrawMesh(gpu.Value, m_material, Matrix4x4.Transpose(world));
    }

    public void DrawTriangles(ReadOnlySpan<ColoredVertex> vertices, bool additive, Texture? texture = null)
    {
        if (vertices.Length < 3) return;
        SetBlending(true, additive);
        // Ribbons and quads have to be visible from both sides, whatever their winding.
        Rlgl.DisableBackfaceCulling();
        bool textured = texture != null && m_view != null;
        uint id = textured ? m_view!.TextureId(texture!) : Rlgl.GetTextureIdDefault();
        int done = 0;
        while (done + 2 < vertices.Length)
        {
            // Batches hold whole triangles, at most 3000 vertices. For 7000 vertices they are
            // 3000, 3000 and 999; the one left over cannot form a triangle, and the loop condition
            // ends there.
            int batch = Math.Min(vertices.Length - done, 3000);
            batch -= batch % 3;
            // Flushes first if the batch lacks room, so that the buffer does not fill up in the
            // middle of a triangle.
            Rlgl.CheckRenderBatchLimit(batch);
            Rlgl.Begin(DrawMode.Triangles);
            // After Begin: a change of drawing mode starts a new draw with the default texture.
            Rlgl.SetTexture(id);
            for (int i = done; i < done + batch; i++)
            {
                ref readonly var v = ref vertices[i];
                Rlgl.Color4ub(v.Color.Rb, v.Color.Gb, v.Color.Bb, v.Color.Ab);
                if (textured) Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
            Rlgl.End();
            done += batch;
        }
        // The flush must come before culling is turned on again, since queued triangles take the
        // state in force when they are drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void SetBlending(bool transparent, bool additive)
    {
        if (transparent == m_transparentState && additive == m_additiveState) return;
        // What is already queued belongs to the old state, so it is drawn before the depth mask
        // and blend mode change.
        Rlgl.DrawRenderBatchActive();
        m_transparentState = transparent;
        m_additiveState = additive;
        // Transparent surfaces are still tested against depth but do not write it, so they do not
        // hide what is drawn later behind them. Callers should therefore draw opaque meshes first.
        if (transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
    }

    public void End(IRenderer view)
    {
        Rlgl.DrawRenderBatchActive();
        // Clearing depth has no effect while the mask is off, and Begin clears before it enables
        // the mask, so a scene that ended with transparent drawing must restore it here.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        ((RaylibRenderer)view).Begin2D();
    }


    GpuMesh Upload(Mesh mesh)
    {
        // Once a handle exists the arrays are not read again, so later edits to the mesh do not
        // reach the GPU while it is set.
        if (mesh.BackendHandle is GpuMesh cached) return cached;
        int n = mesh.Positions.Length;
        var m = new RlMesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
        // raylib keeps these pointers in its mesh struct, so the data sits in native memory that
        // the garbage collector cannot move. Sizes follow the position count: 100 vertices take
        // 1200 bytes each for positions and normals and 400 for colours.
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(mesh.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            // Normals and Colors must be at least as long as Positions, or the indexing throws.
            var p = mesh.Positions[i]; var q = mesh.Normals[i]; var c = mesh.Colors[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = q.X; m.Normals[i * 3 + 1] = q.Y; m.Normals[i * 3 + 2] = q.Z;
            m.Colors[i * 4] = c.Rb; m.Colors[i * 4 + 1] = c.Gb; m.Colors[i * 4 + 2] = c.Bb; m.Colors[i * 4 + 3] = c.Ab;
        }
        for (int i = 0; i < mesh.Indices.Length; i++) m.Indices[i] = mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
        // UploadMesh writes the GPU buffer ids into m, and the struct is copied here, so wrapping
        // it before the upload would store a mesh without them.
        var gpu = new GpuMesh { Value = m };
        mesh.BackendHandle = gpu;
        return gpu;
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    static Raylib_cs.Color ToRaylib(Color c) => new(c.Rb, c.Gb, c.Bb, c.Ab);

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        // Needs the GL context, so Dispose must run before the window closes; the flag makes a
        // second call do nothing.
        Raylib.UnloadShader(m_shader);
    }
}
