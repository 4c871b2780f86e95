using System.Numerics;
using Pelorin.Engine.Tests.Graphics3D;

namespace Pelorin.Engine.Tests;

/// <summary>The window's own work in a steady frame allocates nothing (run under Xvfb; skipped without a display).</summary>
[Collection(TestKind.Window)]
[Trait(TestKind.Trait, TestKind.Window)]
public sealed class WindowFrameAllocationTests
{
    // The warm-up runs every path once (the first call of a native function makes its call stub), the frees
    // of unused label images too: by then more than the kept number of images were made.
    private const int WarmFrames = 100, Frames = 200;

    [DisplayFact]
    [OneWindowAtATime]
    public void Frames_allocate_nothing_while_labels_zoom_and_change_and_meshes_and_textures_first_show()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-frame-alloc-" + Guid.NewGuid().ToString("N"));
        using var rt = new EngineRuntime(new EngineOptions { DataPath = dir, AssetsPath = RepoPaths.Assets, FixedStep = true });
        TestScene.Build(rt);
        var canvas = UIBuilder.Canvas(rt, "Hud");
        // An outlined label zooming through its sizes, a shadowed score that changes every frame.
        var combo = UIBuilder.Text(canvas.SceneObject, "Combo", "x12", 80f, Color.White, bold: true);
        combo.OutlineColor = Color.Black;
        combo.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(600f, 200f), Vector2.Zero);
        var score = UIBuilder.Text(canvas.SceneObject, "Score", "0", 60f, Color.White);
        score.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        score.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(600f, 120f), new Vector2(0f, -100f));
        var scores = Enumerable.Range(0, Frames).Select(i => (i * 10).ToString()).ToArray();
        // Objects that first show (and upload their mesh) during the frames, and a filter texture first used then.
        var later = new SceneObject[8];
        for (int i = 0; i < later.Length; i++)
        {
            later[i] = new SceneObject(rt, "Later" + i);
            later[i].AddComponent<MeshRenderer>().Mesh = MeshFactory.Cone(0.3f + i * 0.01f, 1f);
            later[i].Transform.Position = new Vector3(-2.5f + i * 0.6f, 0.5f, 10f);
            later[i].SetActive(false);
        }
        var nextFilter = new Texture2D(2, 1, new byte[] { 255, 80, 80, 255, 80, 80, 255, 255 });
        // A filter texture first used in the warm-up, so the upload's first-call stubs are made before the count.
        var warmFilter = new Texture2D(2, 1, new byte[] { 80, 255, 80, 255, 80, 80, 255, 255 });

        var bytes = new long[Frames];
        long last = 0;
        int frame = 0;
        void BeforeFrame(EngineRuntime r)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (frame > 0) bytes[frame - 1] = now - last;
            last = now;
            combo.FontSize = 70f + frame % 24 * 2.5f;
            score.Text = scores[frame];
            if (frame >= WarmFrames + 10 && frame < WarmFrames + 10 + later.Length) later[frame - WarmFrames - 10].SetActive(true);
            if (frame == WarmFrames / 2) Shader.SetGlobalTexture(Shader.PassTexture2, warmFilter);
            if (frame == WarmFrames + 40) Shader.SetGlobalTexture(Shader.PassTexture2, nextFilter);
            frame++;
        }
        var host = new WindowHost(rt);
        Assert.Equal(0, host.Run(new HostOptions { Frames = Frames, Audio = false, BeforeFrame = BeforeFrame }));

        try { Directory.Delete(dir, true); } catch (IOException) { }
        var allocating = Enumerable.Range(WarmFrames, Frames - 1 - WarmFrames).Where(i => bytes[i] > 0).Select(i => $"frame {i}: {bytes[i]} B").ToList();
        Assert.True(allocating.Count == 0, string.Join("; ", allocating));
    }
}
