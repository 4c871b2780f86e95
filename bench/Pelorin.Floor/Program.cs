/*
 * Measures how fast plain raylib can draw what the game draws, with the game's own work kept out
 * of the timing. Main opens the window first, because the fonts, meshes and textures need its
 * graphics context. Record then plays the whole run headless, and the Recorder, standing in for
 * the game's graphics interfaces, turns each frame into a FrameList. Only when all lists exist
 * does Replay draw them, uploading each mesh and image the first time it meets it. Replay borrows
 * the Recorder's fonts, so text is measured and drawn with the same glyphs.
 */
using System.Numerics;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Scenes;
using Raylib_cs;
using EColor = Pelorin.Engine.Color;
using ETexture = Pelorin.Engine.Texture2D;
using EMesh = Pelorin.Engine.Mesh;

namespace Pelorin.Floor;

/// <summary>The floor of the game's drawing: plays the longest packaged song with the bot (headless, fixed
/// 1/60 s frames) and records every frame's draw list (meshes with their matrices and colours, texts,
/// rectangles, images), then draws those lists again with plain Raylib-cs (raylib's default shader, one
/// DrawMesh, DrawTextEx or 2D call per entry) as fast as it can, and prints the frame times in the game's
/// format. Usage: Pelorin.Floor [--frames N] [--size WxH] [--screenshot FILE]</summary>
public static unsafe class Program
{
    /// <summary>
    /// Negates z, turning the engine's world into raylib's, whose z axis points the other way. Flip
    /// does the same for single vectors, and the two must agree or the camera looks away from the
    /// meshes.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static int Main(string[] args)
    {
        int frames = 1200, width = 540, height = 960;
        string? shot = null;
        // Stops one short of the end because each option takes a value: an option in last place is
        // ignored, as are unknown words. A size is written like 540x960.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[++i]);
            else if (args[i] == "--screenshot") shot = args[++i];
            else if (args[i] == "--size") { var p = args[++i].Split('x'); width = int.Parse(p[0]); height = int.Parse(p[1]); }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Pelorin floor");
        // Zero removes the frame cap; with one, the times would show the waiting instead of the
        // drawing.
        Raylib.SetTargetFPS(0);
        var assets = FindAssets();
        var recorder = new Recorder(assets);
        // Recording finishes before the first replayed frame, so the simulation adds nothing to
        // the printed times.
        var lists = Record(recorder, assets, frames, width, height);
        var stats = new FrameStats();
        var replay = new Replay(recorder);
        long meshes = 0, flat = 0;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            var list = lists[f % lists.Count];
            replay.Draw(list);
            meshes += list.Meshes.Count;
            flat += list.Flat.Count;
            // The first frame is left out, since it carries the uploads of everything it shows.
            if (f > 0) stats.Add(Raylib.GetFrameTime());
        }
        if (shot != null)
        {
            // The last recorded frame again, read back from the screen.
            replay.Draw(lists[^1]);
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
        }
        Console.WriteLine(stats.Summary());
        Console.WriteLine($"draws a frame: {(double)meshes / frames:0.0} meshes, {(double)flat / frames:0.0} flat calls");
        // Fonts, meshes and textures are released while the window is still open, because closing
        // it destroys the graphics context they live in.
        replay.Dispose();
        recorder.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Plays the game for the given number of frames and returns one list per frame. The runtime is
    /// disposed on return, yet the lists keep references to its meshes and textures, which Replay
    /// reads later.
    /// </summary>
    private static List<FrameList> Record(Recorder recorder, string assets, int frames, int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-floor-" + Guid.NewGuid().ToString("N"));
        var levels = JsonHandler.ParseData(File.ReadAllBytes(Path.Combine(assets, "Preset", "Preset.json"))).levels;
        // Ranks songs by last tick over bpm, which is proportional to playing time: 48000 ticks at
        // 120 give 400 and beat 30000 at 100, which give 300. A song without notes ranks as 0,
        // since Max would throw on an empty list.
        int id = levels.OrderByDescending(l => l.notes.Count == 0 ? 0 : l.notes.Max(n => n.ticks) / (double)l.bpm).First().id;
        using var runtime = new EngineRuntime(new EngineOptions
        {
            DataPath = dir, AssetsPath = assets, FixedStep = true, Headless = true, ScreenWidth = width, ScreenHeight = height,
        });
        GameScenes.RegisterAll(runtime);
        runtime.Settings.SetString(Utils.Prefs.CONTENT_TRACK_HOST_S, "http://127.0.0.1:9");
        // The song is chosen through the settings, so this has to come before the game scene is
        // loaded.
        runtime.Settings.SetInt(Utils.Prefs.LEVEL_ID_I, id);
        runtime.Scenes.Load(GameScene.Name);
        var bot = new AutoplayBot(idle: false);
        var lists = new List<FrameList>(frames);
        for (int f = 0; f < frames; f++)
        {
            // The bot acts before the frame it steers, and the capture follows, so a list shows
            // the state that frame left behind.
            bot.BeforeFrame(runtime);
            runtime.RunFrame(1f / 60f);
            lists.Add(recorder.Capture(runtime));
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return lists;
    }

    /// <summary>
    /// Climbs from the program's folder to the first one holding both the solution file and an
    /// assets folder. Failing that, it returns the assets path beside the program without checking
    /// that it exists.
    /// </summary>
    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var a = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(d.FullName, "Pelorin.sln")) && Directory.Exists(a)) return a;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    // ---- the recorded lists -------------------------------------------------------------------------

    internal enum Op { FillRect, RoundedRect, StrokeRect, Circle, Gradient, Line, Text, Texture, Triangle, Ring, ClipBegin, ClipEnd }

    /// <summary>
    /// One mesh draw as replayed. Mesh and Texture are references, not copies, so their contents
    /// are read at replay; Model is already mirrored and transposed for raylib.
    /// </summary>
    internal readonly record struct MeshDraw(EMesh Mesh, EColor Color, ETexture? Texture, bool Blend, Matrix4x4 Model);

    /// <summary>
    /// One 2D call in a shape common to all operations, so the meaning of the fields depends on Op.
    /// A holds the main geometry and B the extras, such as thickness, roundness, a third corner or
    /// a source rectangle. Color2 is the gradient's bottom colour, but for a texture it carries the
    /// origin and rotation. A change to what the Recorder packs needs the matching change in
    /// Replay.Draw.
    /// </summary>
    internal readonly record struct FlatDraw(Op Op, Vector4 A, Vector4 B, EColor Color, EColor Color2, string? Text, ETexture? Texture, bool Bold);

    /// <summary>
    /// Camera, Near and Far are filled in only when HasCamera is true; otherwise they keep their
    /// defaults and Meshes stays empty.
    /// </summary>
    internal sealed class FrameList
    {
        public EColor Background;
        public bool HasCamera;
        public Camera3D Camera;
        public float Near, Far;
        public readonly List<MeshDraw> Meshes = new();
        public readonly List<FlatDraw> Flat = new();
    }

    /// <summary>Takes the game's draw calls (both interfaces the game draws through) into frame lists.</summary>
    internal sealed class Recorder : IGraphics, IWorldGraphics, IDisposable
    {
        public Font Regular, Bold;
        /// <summary>
        /// The list that incoming draw calls are added to. Capture replaces it each frame, so lists
        /// already handed out no longer change.
        /// </summary>
        private FrameList _list = new();

        public Recorder(string assets)
        {
            // The second argument of Range is a count: these cover 32 to 126, 0xA0 to 0x17F and
            // 0x400 to 0x45F, plus a few punctuation marks, stars and arrows. A character outside
            // the set has no glyph in the atlas, and raylib shows a question mark for it.
            var cps = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0xE0)).Concat(Enumerable.Range(0x400, 0x60))
                .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2605, 0x2606, 0x25B6, 0x2715, 0x2190, 0x2191, 0x2192, 0x2193 }).ToArray();
            Regular = Raylib.LoadFontEx(Path.Combine(assets, "Fonts", "DejaVuSans.ttf"), 64, cps, cps.Length);
            Bold = Raylib.LoadFontEx(Path.Combine(assets, "Fonts", "DejaVuSans-Bold.ttf"), 64, cps, cps.Length);
            // Mipmapped and trilinear, as the game's atlases (the same look, the same sampling work).
            Raylib.GenTextureMipmaps(ref Regular.Texture);
            Raylib.GenTextureMipmaps(ref Bold.Texture);
            // Comes after the mipmaps are generated, because raylib falls back to bilinear
            // filtering for a texture without them.
            Raylib.SetTextureFilter(Regular.Texture, TextureFilter.Trilinear);
            Raylib.SetTextureFilter(Bold.Texture, TextureFilter.Trilinear);
        }

        /// <summary>
        /// Asks the game to draw itself into a fresh list, world first and overlay second. Without
        /// a camera or any world object the 3D part is skipped, but the overlay is still recorded.
        /// </summary>
        public FrameList Capture(EngineRuntime runtime)
        {
            _list = new FrameList();
            var camera = Pelorin.Engine.Camera.GetMain(runtime);
            _list.Background = camera?.BackgroundColor ?? new EColor(0.06f, 0.06f, 0.1f);
            if (camera != null && runtime.Rendering.World.Count > 0)
            {
                var t = camera.Transform;
                var pos = Flip(t.Position);
                _list.HasCamera = true;
                // raylib wants a target point instead of a direction, so the forward vector is
                // added to the position. A camera at (0, 5, -10) facing +z becomes one at (0, 5,
                // 10) looking at (0, 5, 9).
                _list.Camera = new Camera3D(pos, pos + Flip(t.Forward), Flip(t.Up), camera.FieldOfView, CameraProjection.Perspective);
                _list.Near = camera.NearClipPlane;
                _list.Far = camera.FarClipPlane;
                foreach (var w in runtime.Rendering.World) w.DrawWorld(this);
            }
            foreach (var o in runtime.Rendering.Overlay) o.DrawOverlay(this);
            return _list;
        }

        private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

        public void DrawMesh(EMesh mesh, Pelorin.Engine.Material? material, Matrix4x4 localToWorld)
        {
            // Destroyed and empty meshes are dropped here, so Replay never has to upload a mesh
            // with nothing in it.
            if (mesh.IsDestroyed || mesh.Triangles.Length == 0) return;
            var color = material?.Color ?? EColor.White;
            // With row vectors the left matrix applies first: the object's own transform, then the
            // mirror. The transpose turns the result into the layout raylib reads. An alpha under
            // 0.999 counts as see-through, and a missing material gives plain white.
            _list.Meshes.Add(new MeshDraw(mesh, color, material?.MainTexture, color.a < 0.999f, Matrix4x4.Transpose(localToWorld * Mirror)));
        }

        /// <summary>
        /// The game lays itself out by the real window, which was opened with the same size that
        /// the headless runtime gets as its screen.
        /// </summary>
        public int Width => Raylib.GetScreenWidth();
        public int Height => Raylib.GetScreenHeight();
        /// <summary>
        /// Only the colour is kept, and a later call overrides an earlier one; Replay clears once,
        /// at the start of the frame.
        /// </summary>
        public void Clear(EColor color) => _list.Background = color;
        private void Add(Op op, Vector4 a, EColor c, Vector4 b = default, EColor c2 = default, string? text = null, ETexture? tex = null, bool bold = false) =>
            _list.Flat.Add(new FlatDraw(op, a, b, c, c2, text, tex, bold));
        public void FillRect(float x, float y, float w, float h, EColor color) => Add(Op.FillRect, new(x, y, w, h), color);
        public void FillRoundedRect(float x, float y, float w, float h, float roundness, EColor color) => Add(Op.RoundedRect, new(x, y, w, h), color, new(roundness, 0, 0, 0));
        public void StrokeRect(float x, float y, float w, float h, float thickness, EColor color) => Add(Op.StrokeRect, new(x, y, w, h), color, new(thickness, 0, 0, 0));
        public void FillCircle(Vector2 c, float r, EColor color) => Add(Op.Circle, new(c.X, c.Y, r, 0), color);
        public void FillGradientV(float x, float y, float w, float h, EColor top, EColor bottom) => Add(Op.Gradient, new(x, y, w, h), top, default, bottom);
        public void Line(Vector2 a, Vector2 b, float thickness, EColor color) => Add(Op.Line, new(a.X, a.Y, b.X, b.Y), color, new(thickness, 0, 0, 0));
        /// <summary>
        /// The letter spacing of size / 24, so 2 at size 48, must equal the one Replay draws with,
        /// or centred and right-aligned texts shift.
        /// </summary>
        public Vector2 MeasureText(string text, float size, bool bold = false) => Raylib.MeasureTextEx(bold ? Bold : Regular, text, size, size / 24f);
        public void Text(string text, Vector2 p, float size, EColor color, TextAlign align = TextAlign.Left, bool bold = false)
        {
            // Alignment is settled while recording, so Replay only knows left-aligned text. A text
            // 100 wide at x 270 starts at 220 when centred and at 170 when right-aligned.
            if (align != TextAlign.Left)
            {
                var m = MeasureText(text, size, bold);
                p.X -= align == TextAlign.Center ? m.X / 2f : m.X;
            }
            Add(Op.Text, new(p.X, p.Y, size, 0), color, default, default, text, null, bold);
        }
        /// <summary>An outlined or shadowed label is one text for the floor: the least drawing that shows it.</summary>
        public void OutlinedText(string text, Vector2 position, float size, EColor fill, EColor? outline, float outlineWidth, EColor? shadow,
            Vector2 shadowOffset, TextAlign align = TextAlign.Left, bool bold = false) => Text(text, position, size, fill, align, bold);
        public void BeginClip(float x, float y, float w, float h) => Add(Op.ClipBegin, new(x, y, w, h), default);
        public void EndClip() => Add(Op.ClipEnd, default, default);
        /// <summary>
        /// A texture needs more numbers than A and B hold, so the origin goes into Color2's r and g
        /// and the rotation into its b. They are not a colour and must not pass through ToRaylib,
        /// which would clamp them.
        /// </summary>
        public void DrawTexture(ETexture texture, Rect source, Rect dest, Vector2 origin, float rotationDegrees, EColor tint) =>
            Add(Op.Texture, new(dest.X, dest.Y, dest.Width, dest.Height), tint, new(source.X, source.Y, source.Width, source.Height), new EColor(origin.X, origin.Y, rotationDegrees, 0), null, texture);
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EColor color) => Add(Op.Triangle, new(a.X, a.Y, b.X, b.Y), color, new(c.X, c.Y, 0, 0));
        public void FillRing(Vector2 c, float inner, float outer, float start, float end, EColor color) => Add(Op.Ring, new(c.X, c.Y, inner, outer), color, new(start, end, 0, 0));

        public void Dispose()
        {
            Raylib.UnloadFont(Regular);
            Raylib.UnloadFont(Bold);
        }
    }

    /// <summary>Draws recorded lists with plain raylib calls; meshes and images are uploaded on first use.</summary>
    internal sealed class Replay : IDisposable
    {
        private readonly Recorder _fonts;
        /// <summary>
        /// Keyed by object identity, so two meshes with equal contents get an upload each. A mesh
        /// is uploaded once, with the data it has at its first draw.
        /// </summary>
        private readonly Dictionary<EMesh, Raylib_cs.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<ETexture, Raylib_cs.Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// One material serves all meshes; Draw overwrites its colour and texture before each call,
        /// so nothing may rely on the values left from the last one.
        /// </summary>
        private Raylib_cs.Material _material;

        public Replay(Recorder fonts)
        {
            _fonts = fonts;
            _material = Raylib.LoadMaterialDefault();
        }

        public void Draw(FrameList list)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ToRaylib(list.Background));
            if (list.HasCamera)
            {
                // Set before BeginMode3D, which builds the projection from these planes. The near
                // plane is held at 0.001 or more, because a perspective projection breaks down at
                // zero.
                Rlgl.SetClipPlanes(Math.Max(list.Near, 1e-3f), list.Far);
                Raylib.BeginMode3D(list.Camera);
                Rlgl.EnableBackfaceCulling();
                foreach (var d in list.Meshes)
                {
                    _material.Maps[0].Color = ToRaylib(d.Color);
                    // Without a usable texture, raylib's own one-pixel white texture is bound, so
                    // the material's colour comes through unchanged.
                    _material.Maps[0].Texture = d.Texture is { IsDestroyed: false } t ? Texture(t) : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    // See-through meshes are still tested against depth but do not write it, so
                    // they cannot hide what is drawn after them. Writing is switched on again at
                    // once for the next solid mesh and the next frame's clear.
                    if (d.Blend) Rlgl.DisableDepthMask();
                    Raylib.DrawMesh(Mesh(d.Mesh), _material, d.Model);
                    if (d.Blend) Rlgl.EnableDepthMask();
                }
                Raylib.EndMode3D();
            }
            // Recorded order is painting order: later entries cover earlier ones, and a clip
            // applies to the entries between its begin and its end.
            foreach (var f in list.Flat)
            {
                var a = f.A;
                var c = ToRaylib(f.Color);
                switch (f.Op)
                {
                    case Op.FillRect: Raylib.DrawRectangleRec(new Rectangle(a.X, a.Y, a.Z, a.W), c); break;
                    case Op.RoundedRect: Raylib.DrawRectangleRounded(new Rectangle(a.X, a.Y, a.Z, a.W), f.B.X, 12, c); break;
                    case Op.StrokeRect: Raylib.DrawRectangleLinesEx(new Rectangle(a.X, a.Y, a.Z, a.W), f.B.X, c); break;
                    case Op.Circle: Raylib.DrawCircleV(new Vector2(a.X, a.Y), a.Z, c); break;
                    case Op.Gradient: Raylib.DrawRectangleGradientV((int)a.X, (int)a.Y, (int)MathF.Ceiling(a.Z), (int)MathF.Ceiling(a.W), c, ToRaylib(f.Color2)); break;
                    case Op.Line: Raylib.DrawLineEx(new Vector2(a.X, a.Y), new Vector2(a.Z, a.W), f.B.X, c); break;
                    case Op.Text: Raylib.DrawTextEx(f.Bold ? _fonts.Bold : _fonts.Regular, f.Text!, new Vector2(a.X, a.Y), a.Z, a.Z / 24f, c); break;
                    case Op.Texture:
                        // raylib places the origin point at the destination's corner, so the
                        // origin is added back. With destination (100, 50) and origin (20, 20) the
                        // image turns about (120, 70), and unrotated its corner is at (100, 50). A
                        // texture destroyed since recording is skipped.
                        if (f.Texture is { IsDestroyed: false } tex)
                            Raylib.DrawTexturePro(Texture(tex), new Rectangle(f.B.X, f.B.Y, f.B.Z, f.B.W),
                                new Rectangle(a.X + f.Color2.r, a.Y + f.Color2.g, a.Z, a.W), new Vector2(f.Color2.r, f.Color2.g), f.Color2.b, c);
                        break;
                    case Op.Triangle: Raylib.DrawTriangle(new Vector2(a.X, a.Y), new Vector2(a.Z, a.W), new Vector2(f.B.X, f.B.Y), c); break;
                    case Op.Ring: Raylib.DrawRing(new Vector2(a.X, a.Y), a.Z, a.W, f.B.X, f.B.Y, 24, c); break;
                    case Op.ClipBegin: Raylib.BeginScissorMode((int)a.X, (int)a.Y, (int)MathF.Ceiling(a.Z), (int)MathF.Ceiling(a.W)); break;
                    case Op.ClipEnd: Raylib.EndScissorMode(); break;
                }
            }
            Raylib.EndDrawing();
        }

        private Raylib_cs.Mesh Mesh(EMesh mesh)
        {
            if (_meshes.TryGetValue(mesh, out var r)) return r;
            // The engine's own conversion (the z mirror included): only the drawing is plain raylib here.
            r = Pelorin.Engine.RaylibMeshes.ToNativeMesh(mesh);
            Raylib.UploadMesh(ref r, false);
            // Stored after the upload, because the mesh is a struct and UploadMesh writes the
            // buffer ids into this local copy.
            _meshes[mesh] = r;
            return r;
        }

        private Raylib_cs.Texture2D Texture(ETexture texture)
        {
            if (_textures.TryGetValue(texture, out var tex)) return tex;
            // The array is pinned so that it cannot move while raylib reads it. The image only
            // borrows that memory and is therefore not unloaded; its format means four bytes per
            // pixel, red first.
            fixed (byte* p = texture.Pixels)
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
            // Filtered and clamped as the game's copy of it.
            Raylib.SetTextureFilter(tex, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            _textures[texture] = tex;
            return tex;
        }

        /// <summary>
        /// Releases the uploads made by Mesh and Texture. The fonts stay, as they belong to the
        /// Recorder.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        }
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step: 0.5 becomes 128. The clamp keeps
    /// values outside 0 to 1 from wrapping in the byte, and also brings the 255.5 from a full
    /// channel back to 255.
    /// </summary>
    private static Raylib_cs.Color ToRaylib(EColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));
}
