using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using RMaterial = Raylib_cs.Material;

namespace Pelorin.Engine;

/// <summary>Draws the world through a camera on raylib. Our world is y up, z forward, x right (left-handed);
/// raylib is right-handed, so the one conversion is a mirror of z applied to every model matrix and to the
/// camera, with triangle winding reversed at upload. Meshes and textures upload on first use and are freed
/// when destroyed or when the renderer closes. A frame allocates nothing once everything is uploaded.</summary>
internal sealed unsafe class RaylibWorldRenderer : IGraphics, IWorldGraphics, IDisposable
{
    // The light, fog and global parameters of the runtime being drawn.
    private ShaderGlobals _globals = new();
    private SceneLighting _lighting = new();

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private readonly RaylibGraphics _flat;
    private readonly Variant[] _variants = new Variant[64];
    private readonly bool _customShader;
    private int _frame;
    private RMaterial _material;
    private readonly RTexture _white;
    // The GPU copies in slots of one array (doubled when full, which is rare), so that an upload during a run
    // makes no object; freed slots are taken again.
    private RMesh[] _gpu = new RMesh[512];
    private Mesh?[] _slotMeshes = new Mesh?[512];
    private int[] _freeSlots = new int[512];
    private int _freeCount, _slotsUsed;
    private readonly Action<Mesh> _onMeshDestroyed;
    // The two filter textures of the frame, resolved once in Begin; while they are blended, one texture holding
    // the blend (so the fragment program reads one texture, not two).
    private RTexture _pass1, _pass2;
    private bool _filterBlended;
    private Texture2D? _blendTexture;
    private Texture2D? _blendFrom, _blendTo;
    private int _blendFromVersion = -1, _blendToVersion = -1;
    private float _blendValue = float.NaN;
    private readonly HashSet<Mesh> _tooLarge = new();
    private Matrix4x4 _savedProjection, _savedModelView;
    private bool _inWorld;
    private bool _disposed;

    /// <summary>One compiled variant of the world shader and where its uniforms are.</summary>
    private sealed class Variant
    {
        public RShader Shader;
        public int Emission, Blend, Ball1, Ball2, Lighting, ToLight, LightColor, Ambient, FogColor, FogRange, ViewPos, Screen;
        public int Frame = -1;   // the frame whose uniforms it holds

        public Variant(RShader shader)
        {
            Shader = shader;
            int Loc(string name) => Raylib.GetShaderLocation(shader, name);
            Emission = Loc("_EmisColor");
            Blend = Loc("_ColorBlend1_2");
            Ball1 = Loc("_BallFilter1");
            Ball2 = Loc("_BallFilter2");
            Lighting = Loc("lighting");
            ToLight = Loc("toLight");
            LightColor = Loc("lightColor");
            Ambient = Loc("ambient");
            FogColor = Loc("fogColor");
            FogRange = Loc("fogRange");
            ViewPos = Loc("viewPos");
            Screen = Loc("screenSize");
        }
    }

    // Filter 0: none, 1: one texture, 2: the ball colours, 3: two textures blended in the program. Without light
    // or fog there is nothing to work out at the corners, so such a material takes the per-pixel variant.
    private static int VariantIndex(bool lit, bool fog, int filter, bool perVertex, bool textured) =>
        (lit ? 1 : 0) | (fog ? 2 : 0) | (filter << 2) | (perVertex && (lit || fog) ? 16 : 0) | (textured ? 32 : 0);

    private static bool IsUsed(int index) => (index & 16) == 0 || (index & 3) != 0;

    private static RShader Compile(int i)
    {
        bool lit = (i & 1) != 0, fog = (i & 2) != 0, perVertex = (i & 16) != 0, textured = (i & 32) != 0;
        return Raylib.LoadShaderFromMemory(WorldShader.Vertex(lit, fog, perVertex), WorldShader.Fragment(lit, fog, (i >> 2) & 3, perVertex, textured));
    }

    // The frame's values every variant takes when it is first used in the frame.
    private Vector3 _viewPos;

    /// <summary>Textures go through <paramref name="flat"/>'s one GPU copy of each, shared with the 2D drawing.</summary>
    public RaylibWorldRenderer(RaylibGraphics flat)
    {
        _flat = flat;
        _onMeshDestroyed = FreeMesh;
        _white = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The untextured variants are compiled up front, so that no frame stalls on a first use; the textured ones
        // (rare in the world) when first used.
        _customShader = true;
        for (int i = 0; i < 32 && _customShader; i++)
        {
            if (!IsUsed(i)) continue;
            var shader = Compile(i);
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) _variants[i] = new Variant(shader);
            else _customShader = false;
        }
        if (!_customShader)
        {
            EngineConsole.Error("The world shader did not compile; the world is drawn unlit.");
            foreach (var v in _variants)
                if (v != null) Raylib.UnloadShader(v.Shader);
            Array.Clear(_variants);
        }
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _customShader ? _variants[0].Shader : DefaultShader();
    }

    private static RShader DefaultShader() => new() { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };

    // ---- the frame --------------------------------------------------------------------------------

    /// <summary>Draws every world drawable of the runtime through its main camera (nothing without one).</summary>
    public void DrawScene(EngineRuntime runtime)
    {
        var camera = Camera.GetMain(runtime);
        var world = runtime.Rendering.World;
        _globals = runtime.ShaderGlobals;
        _lighting = runtime.RenderSettings;
        if (camera == null || world.Count == 0) return;
        long mark = runtime.AllocationMark();
        Begin(camera);
        runtime.ReportAllocation("render: world begin", null, mark);
        try
        {
            for (int i = 0; i < world.Count; i++)
            {
                mark = runtime.AllocationMark();
                try
                {
                    world[i].DrawWorld(this);
                }
                catch (Exception e)
                {
                    EngineConsole.Exception($"Drawing {world[i]}", e);
                }
                runtime.ReportAllocation("render: world", world[i], mark);
            }
        }
        finally
        {
            mark = runtime.AllocationMark();
            End();
            runtime.ReportAllocation("render: world end", null, mark);
        }
    }

    public void Begin(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        var t = camera.Transform;
        var pos = Flip(t.Position);
        var forward = Flip(t.Forward);
        var up = Flip(t.Up);
        var view = Matrix4x4.CreateLookAt(pos, pos + forward, up);
        float aspect = (float)Math.Max(1, Raylib.GetScreenWidth()) / Math.Max(1, Raylib.GetScreenHeight());
        var proj = Perspective(camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);
        // raylib's matrices are the transpose of System.Numerics' row-vector convention.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _inWorld = true;
        ResolveFilter();
        _viewPos = pos;
        _frame++;
    }

    /// <summary>The variant for a material, holding this frame's light, fog, filter and screen values.</summary>
    private Variant Prepare(int index)
    {
        var v = _variants[index];
        if (v == null)
        {
            var shader = Compile(index);
            if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                // Drawn untextured rather than not at all.
                EngineConsole.Error("A textured variant of the world shader did not compile; textured meshes are drawn without their texture.");
                v = _variants[index & 31];
            }
            else v = new Variant(shader);
            _variants[index] = v;
        }
        if (v.Frame == _frame) return v;
        v.Frame = _frame;
        var toLight = -Flip(_lighting.LightDirection);
        SetVec3(v, v.ToLight, toLight.LengthSquared() > 0f ? Vector3.Normalize(toLight) : Vector3.UnitY);
        SetVec3(v, v.LightColor, Rgb(_lighting.LightColor));
        SetVec3(v, v.Ambient, Rgb(_lighting.AmbientLight));
        SetVec3(v, v.FogColor, Rgb(_lighting.FogColor));
        float fogStart = _lighting.FogStartDistance;
        Set(v, v.FogRange, new Vector2(fogStart, 1f / MathF.Max(_lighting.FogEndDistance - fogStart, 0.001f)), ShaderUniformDataType.Vec2);
        SetVec3(v, v.ViewPos, _viewPos);
        Set(v, v.Screen, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), ShaderUniformDataType.Vec2);
        Set(v, v.Blend, _globals.GetFloat(Shader.ColorBlend), ShaderUniformDataType.Float);
        Set(v, v.Ball1, Rgba(_globals.GetColor(Shader.BallFilter1)), ShaderUniformDataType.Vec4);
        Set(v, v.Ball2, Rgba(_globals.GetColor(Shader.BallFilter2)), ShaderUniformDataType.Vec4);
        return v;
    }

    public void End()
    {
        if (!_inWorld) return;
        _inWorld = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.DisableDepthTest();
    }

    public void DrawMesh(Mesh mesh, Material? material, Matrix4x4 localToWorld)
    {
        if (!_inWorld || mesh.IsDestroyed || mesh.Triangles.Length == 0) return;
        int slot = Upload(mesh);
        if (slot < 0) return;
        var m = material;
        var color = m?.Color ?? Color.White;
        var maps = _material.Maps;
        // Only the textures a variant samples are bound (raylib binds and unbinds every map with a texture on
        // each draw); the default shader always samples its first.
        bool textured = m?.MainTexture is { IsDestroyed: false } tex && _flat.TryGetTexture(tex, out maps[0].Texture);
        if (!textured) maps[0].Texture = _customShader ? default : _white;
        maps[0].Color = RaylibGraphics.ToRaylib(color);
        var mode = m?.ColorFilter ?? ColorFilterMode.None;
        bool filtered = mode == ColorFilterMode.Texture && _customShader;
        maps[1].Texture = filtered ? _pass1 : default;
        maps[2].Texture = filtered && _filterBlended ? _pass2 : default;
        if (_customShader)
        {
            float lighting = m?.Lighting ?? 1f;
            int filter = mode == ColorFilterMode.Ball ? 2 : filtered ? (_filterBlended ? 3 : 1) : 0;
            var v = Prepare(VariantIndex(lighting > 0f, _lighting.Fog && (m?.Fog ?? true), filter, m?.VertexLighting ?? false, textured));
            _material.Shader = v.Shader;
            if (lighting > 0f) Set(v, v.Lighting, lighting, ShaderUniformDataType.Float);
            Set(v, v.Emission, Rgba(m?.EmissionColor ?? Color.Black), ShaderUniformDataType.Vec4);
        }
        bool blend = color.a < 0.999f;
        if (blend) Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_gpu[slot], _material, Matrix4x4.Transpose(localToWorld * Mirror));
        if (blend) Rlgl.EnableDepthMask();
    }

    private RTexture FilterTexture(Texture2D? t) => t is { IsDestroyed: false } ? GetTexture(t) : _white;

    /// <summary>The frame's filter: with the blend at either end, the one texture it shows; in between, a texture
    /// holding the blend (made again only when the blend or a texture changes), or both textures when their sizes
    /// differ.</summary>
    private void ResolveFilter()
    {
        var t1 = _globals.GetTexture(Shader.PassTexture1);
        var t2 = _globals.GetTexture(Shader.PassTexture2);
        if (t1 is { IsDestroyed: true }) t1 = null;
        if (t2 is { IsDestroyed: true }) t2 = null;
        float blend = Math.Clamp(_globals.GetFloat(Shader.ColorBlend), 0f, 1f);
        _filterBlended = false;
        if ((blend > 0f && blend < 1f && (t1 == null || t2 == null || t1.Width != t2.Width || t1.Height != t2.Height)))
        {
            _pass1 = FilterTexture(t1);
            _pass2 = FilterTexture(t2);
            _filterBlended = true;
            return;
        }
        if (blend <= 0f) _pass1 = FilterTexture(t1);
        else if (blend >= 1f) _pass1 = FilterTexture(t2);
        else _pass1 = FilterTexture(Blend(t1!, t2!, blend));
        _pass2 = default;
    }

    private Texture2D Blend(Texture2D a, Texture2D b, float blend)
    {
        if (_blendTexture != null && ReferenceEquals(a, _blendFrom) && ReferenceEquals(b, _blendTo) && a.Version == _blendFromVersion &&
            b.Version == _blendToVersion && blend == _blendValue)
            return _blendTexture;
        if (_blendTexture == null) _blendTexture = new Texture2D(a.Width, a.Height, null, "ColorFilterBlend");
        else if (_blendTexture.Width != a.Width || _blendTexture.Height != a.Height)
            _blendTexture.Reinitialize(a.Width, a.Height, new byte[a.Width * a.Height * 4]);
        var pa = a.Pixels;
        var pb = b.Pixels;
        var dst = _blendTexture.Pixels;
        for (int i = 0; i < dst.Length; i++) dst[i] = (byte)(pa[i] + (pb[i] - pa[i]) * blend + 0.5f);
        _blendTexture.MarkChanged();
        _blendFrom = a;
        _blendTo = b;
        _blendFromVersion = a.Version;
        _blendToVersion = b.Version;
        _blendValue = blend;
        return _blendTexture;
    }

    // ---- uploads ----------------------------------------------------------------------------------

    /// <summary>The slot of the mesh's GPU copy, uploaded now if it is missing or out of date; -1 when it cannot be drawn.</summary>
    private int Upload(Mesh mesh)
    {
        if (mesh.GpuSlot >= 0 && mesh.GpuVersion == mesh.Version) return mesh.GpuSlot;
        if (mesh.GpuSlot >= 0) FreeMesh(mesh);
        int count = mesh.Vertices.Length;
        if (count > ushort.MaxValue + 1)
        {
            if (_tooLarge.Add(mesh)) EngineConsole.Error($"{mesh} has more than 65536 vertices and is not drawn.");
            return -1;
        }
        var r = RaylibMeshes.ToNativeMesh(mesh);
        Raylib.UploadMesh(ref r, false);
        int slot = TakeSlot();
        _gpu[slot] = r;
        _slotMeshes[slot] = mesh;
        mesh.GpuSlot = slot;
        mesh.GpuVersion = mesh.Version;
        mesh.Destroyed += _onMeshDestroyed;
        return slot;
    }

    private int TakeSlot()
    {
        if (_freeCount > 0) return _freeSlots[--_freeCount];
        if (_slotsUsed == _gpu.Length)
        {
            Array.Resize(ref _gpu, _gpu.Length * 2);
            Array.Resize(ref _slotMeshes, _slotMeshes.Length * 2);
            Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
        }
        return _slotsUsed++;
    }

    private void FreeMesh(Mesh mesh)
    {
        int slot = mesh.GpuSlot;
        if (slot < 0) return;
        mesh.GpuSlot = -1;
        mesh.GpuVersion = -1;
        mesh.Destroyed -= _onMeshDestroyed;
        Raylib.UnloadMesh(_gpu[slot]);
        _gpu[slot] = default;
        _slotMeshes[slot] = null;
        _freeSlots[_freeCount++] = slot;
    }

    private RTexture GetTexture(Texture2D tex) => _flat.TryGetTexture(tex, out var gpu) ? gpu : _white;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _slotsUsed; i++)
            if (_slotMeshes[i] is { } mesh) FreeMesh(mesh);
        _blendTexture?.Destroy();
        // The material's maps array belongs to raylib; the shader is ours.
        _material.Shader = DefaultShader();
        Raylib.MemFree(_material.Maps);
        foreach (var v in _variants.Distinct()) // a textured slot may hold its untextured variant
            if (v != null) Raylib.UnloadShader(v.Shader);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
    private static Vector4 Rgba(Color c) => new(c.r, c.g, c.b, c.a);

    private static void SetVec3(Variant v, int loc, Vector3 value) => Set(v, loc, value, ShaderUniformDataType.Vec3);

    private static void Set<T>(Variant v, int loc, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (loc >= 0) Raylib.SetShaderValue(v.Shader, loc, value, type);
    }

    /// <summary>OpenGL perspective projection (clip z from −1 to 1) in the row-vector convention.</summary>
    private static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = Math.Max(near, 1e-3f);
        far = Math.Max(far, near + 1e-3f);
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    // ---- flat drawing passes through --------------------------------------------------------------

    public int Width => _flat.Width;
    public int Height => _flat.Height;
    public void Clear(Color color) => _flat.Clear(color);
    public void FillRect(float x, float y, float w, float h, Color color) => _flat.FillRect(x, y, w, h, color);
    public void FillRoundedRect(float x, float y, float w, float h, float roundness, Color color) => _flat.FillRoundedRect(x, y, w, h, roundness, color);
    public void StrokeRect(float x, float y, float w, float h, float thickness, Color color) => _flat.StrokeRect(x, y, w, h, thickness, color);
    public void FillCircle(Vector2 center, float radius, Color color) => _flat.FillCircle(center, radius, color);
    public void FillGradientV(float x, float y, float w, float h, Color top, Color bottom) => _flat.FillGradientV(x, y, w, h, top, bottom);
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) => _flat.Line(a, b, thickness, color);
    public Vector2 MeasureText(string text, float size, bool bold = false) => _flat.MeasureText(text, size, bold);
    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left, bool bold = false) =>
        _flat.Text(text, position, size, color, align, bold);
}

/// <summary>Our meshes in raylib's native form.</summary>
public static unsafe class RaylibMeshes
{
    /// <summary>The mesh in raylib's native form (its arrays in raylib's memory, not yet uploaded), mirrored in z
    /// for raylib's right-handed space: the world renderer's conversion, shared with tools that draw our meshes.</summary>
    public static RMesh ToNativeMesh(Mesh mesh)
    {
        int count = mesh.Vertices.Length;
        var r = new RMesh { VertexCount = count, TriangleCount = mesh.Triangles.Length / 3 };
        r.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        r.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        r.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        r.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        r.Indices = (ushort*)Raylib.MemAlloc((uint)(r.TriangleCount * 3 * sizeof(ushort)));
        for (int i = 0; i < count; i++)
        {
            var p = mesh.Vertices[i];
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            var c = i < mesh.Colors.Length ? RaylibGraphics.ToRaylib(mesh.Colors[i]) : new Raylib_cs.Color(255, 255, 255, 255);
            r.Vertices[3 * i] = p.X; r.Vertices[3 * i + 1] = p.Y; r.Vertices[3 * i + 2] = p.Z;
            r.Normals[3 * i] = n.X; r.Normals[3 * i + 1] = n.Y; r.Normals[3 * i + 2] = n.Z;
            r.TexCoords[2 * i] = uv.X; r.TexCoords[2 * i + 1] = 1f - uv.Y;
            r.Colors[4 * i] = c.R; r.Colors[4 * i + 1] = c.G; r.Colors[4 * i + 2] = c.B; r.Colors[4 * i + 3] = c.A;
        }
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // The z mirror turns clockwise-front into counter-clockwise on screen, so swap two corners.
            r.Indices[i] = (ushort)Math.Clamp(t[i], 0, count - 1);
            r.Indices[i + 1] = (ushort)Math.Clamp(t[i + 2], 0, count - 1);
            r.Indices[i + 2] = (ushort)Math.Clamp(t[i + 1], 0, count - 1);
        }
        return r;
    }
}
