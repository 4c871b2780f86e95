/*
 * Fills a runtime with the 3D scene that the window tests draw. Build calls AddCamera first, then
 * sets the fog colour and the shader globals through static calls, and then adds the tiles, the
 * ball and the avatar. AddCamera also works alone, for a test that wants the same view over its
 * own objects. SpherePosition is shared so that a test can project the very point where Build puts
 * the ball.
 */
using System.Numerics;

namespace Pelorin.Engine.Tests.Graphics3D;

/// <summary>A small track: the game's camera pose, three lanes of slabs, a sphere on the right lane.</summary>
internal static class TestScene
{
    public static readonly Vector3 SpherePosition = new(2.5f, 1.3f, 6f);

    public static Camera AddCamera(EngineRuntime rt)
    {
        var cam = new SceneObject(rt, "Main Camera").AddComponent<Camera>();
        cam.FieldOfView = 62;
        cam.Transform.Position = new Vector3(0, 6.82f, -14f);
        // CreateFromAxisAngle takes radians, hence the conversion from 14.4 degrees. A positive
        // turn about X tips +Z downwards, so the camera looks down the track from its height of
        // 6.82.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 14.4f * MathF.PI / 180f);
        cam.BackgroundColor = new Color(0.08f, 0.07f, 0.14f);
        return cam;
    }

    public static void Build(EngineRuntime rt)
    {
        AddCamera(rt);
        RenderSettings.FogColor = new Color(0.08f, 0.07f, 0.14f);
        // One mesh and one material serve all the tiles, so a change to either shows on each tile.
        var slab = MeshFactory.Slab(2.45f * 1.0f, 0.35f, 2.45f * 0.9f, 0.08f);
        var tiles = new Material("Tile", new Color(0.35f, 0.75f, 1f)) { ColorFilter = ColorFilterMode.Texture };
        var filter1 = Gradient(new Color(1f, 0.45f, 0.8f), new Color(0.4f, 0.6f, 1f));
        var filter2 = Gradient(new Color(0.4f, 1f, 0.6f), new Color(1f, 0.9f, 0.3f));
        Shader.SetGlobalTexture(Shader.PassTexture1, filter1);
        Shader.SetGlobalTexture(Shader.PassTexture2, filter2);
        Shader.SetGlobalFloat(Shader.ColorBlend, 0.25f);
        Shader.SetGlobalColor(Shader.BallFilter1, new Color(1f, 0.85f, 0.2f));
        Shader.SetGlobalColor(Shader.BallFilter2, new Color(1f, 0.3f, 0.3f));
        for (int line = 0; line < 8; line++)
        for (int lane = -1; lane <= 1; lane++)
        {
            // Row 0 stays full; each later row loses one tile. Row 1 skips lane -1 (sum 0), row 2
            // lane 1 (sum 3), row 3 lane 0 (sum 3), and so on.
            if ((line + lane) % 3 == 0 && line > 0) continue;
            var o = new SceneObject(rt, $"Tile{line}_{lane}");
            o.Transform.Position = new Vector3(lane * 2.5f, 0, line * 6f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = slab;
            r.Material = tiles;
        }
        var ball = new SceneObject(rt, "Ball");
        ball.Transform.Position = SpherePosition;
        var br = ball.AddComponent<MeshRenderer>();
        br.Mesh = MeshFactory.Sphere(0.6f, 28, 18);
        br.Material = new Material("Ball", Color.White) { ColorFilter = ColorFilterMode.Ball };

        var body = new Material("Body", new Color(0.15f, 0.15f, 0.2f));
        var blade = new Material("Blade", new Color(0.85f, 0.9f, 1f)) { EmissionColor = new Color(0.1f, 0.12f, 0.2f) };
        var avatar = AvatarModel.Create(rt, body, blade);
        avatar.Root.Transform.Position = new Vector3(0, 0.18f, 0);
        avatar.Root.Transform.LocalScale = new Vector3(1.5f);
    }

    private static Texture2D Gradient(Color left, Color right)
    {
        var t = new Texture2D(16, 4);
        // Dividing by 15, the last column's index, makes column 0 exactly left and column 15
        // exactly right.
        for (int x = 0; x < 16; x++)
        for (int y = 0; y < 4; y++)
            t.SetPixel(x, y, Color.Lerp(left, right, x / 15f));
        return t;
    }
}
