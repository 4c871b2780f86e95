/*
 * Measures one frame of a headless scene that holds 8 particle systems, 50 tweened rigid bodies,
 * an animator and a 30-card scroll list. Setup builds the scene, then runs 300 frames through
 * Frame itself, so the measured calls continue a scene already in motion. The _frame counter is
 * shared by both and carries the pointer's 60-frame cycle from warm-up into measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>Steady frames of the engine's small facilities: particles, tweens, an animator, rigid bodies and a
/// scrolling UI list under a moving pointer. The goal is no allocation per frame.</summary>
[MemoryDiagnoser]
public class KitBenchmarks
{
    private EngineRuntime _runtime = null!;
    private string _dir = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-kit-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, FixedStep = true, Headless = true });
        for (int i = 0; i < 8; i++)
        {
            var fx = new SceneObject(_runtime, "fx" + i).AddComponent<ParticleSystem>();
            fx.RateOverTime = 200f;
            // At 200 particles a second, each living at most 2 seconds, about 400 can be alive, so
            // this cap does not hold back emission.
            fx.MaxParticles = 500;
            fx.StartLifetimeMin = 1f;
            fx.StartLifetimeMax = 2f;
            fx.GravityModifier = 1f;
            fx.ColorOverLifetime = Gradient.FadeOut(Color.White);
            fx.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        }
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject(_runtime, "t" + i);
            o.Transform.MoveTo(new Vector3(i, 0, 100), 3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            o.AddComponent<Rigidbody>().AddTorque(Vector3.UnitX, ForceMode.Impulse);
        }
        var controller = new AnimatorController().AddFloat("speed", 1f);
        var layer = controller.AddLayer("Base");
        layer.AddState("Run", new AnimationClip("Sprint1", 0.5f, loop: true, pose: (t, n, _) => t.LocalPosition = new Vector3(0, MathF.Sin(n * MathF.Tau), 0)))
            .SpeedParameter = "speed";
        new SceneObject(_runtime, "avatar").AddComponent<Animator>().Controller = controller;

        var canvas = UIBuilder.Canvas(_runtime);
        var list = UIBuilder.ScrollView(canvas.SceneObject, "List", 10f);
        list.GetComponent<RectTransform>()!.Stretch();
        for (int i = 0; i < 30; i++)
        {
            var card = UIBuilder.Button(list.Content!.SceneObject, "Card" + i, "Song " + i, Color.Gray, Color.White);
            card.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0f, 240f);
        }
        // 300 frames are 5 seconds, longer than a particle's life and one 3-second tween leg, and
        // exactly five pointer cycles, so measuring starts at f = 0.
        for (int i = 0; i < 300; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // A finger that drags the list for 50 frames, then lifts for 10.
        int f = _frame++ % 60;
        // y runs from 200 at f = 0 to 592 at f = 49 with the pointer down; the next press starts
        // at 200 again.
        _runtime.Input.SetPointer(new Vector2(270f, 200f + f * 8f), f < 50);
        _runtime.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, true);
    }
}
