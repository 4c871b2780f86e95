/*
 * Exercises the text format for scripted input, from parsing a line to replaying a whole session.
 * The parsing tests run table rows through InputScript.Parse and compare either a rendering made
 * by Show or the exception's line and problem. The runtime tests feed pointer and key input into a
 * HeadlessWorld of their own, so no state passes from one test to another. Where recording or
 * playback is involved the order within a frame matters: BeforeFrame comes first, then RunFrame,
 * then the recorder's AfterFrame. The last test covers the dump of visible UI elements, first as
 * objects and then as JSON.
 */
using System.Numerics;
using System.Text.Json;

namespace Pelorin.Engine.Tests;

/// <summary>The input-script format: what it reads, what it refuses (with the line), and the path from a
/// script or a recording into a runtime's input.</summary>
public class InputScriptTests
{
    /// <summary>
    /// The second column is what Show prints, with several events joined by " | ". In the +MS row,
    /// 1.2 s plus 17 ms gives 1.217, and +0 stays at 1.217 while still being a separate event. The
    /// header line and a bare comment produce no events, hence the empty strings.
    /// </summary>
    public static TheoryData<string, string> GoodLines => new()
    {
        // line, what it reads as
        { "1.250 down 0.50 0.82", "1.25 down 0.5 0.82" },
        { "1.3 move 0.55 0.82   # steering right", "1.3 move 0.55 0.82" },
        // x only: the y of the pointer line before it (as recordings write a sideways drag); no leading zero
        { "1 down .5 .82\n1.1 move .55\n1.2 up 0.6 0.9\n1.3 move 0.4", "1 down 0.5 0.82 | 1.1 move 0.55 0.82 | 1.2 up 0.6 0.9 | 1.3 move 0.4 0.9" },
        // +MS: milliseconds after the line before
        { "1.2 down 0.5 0.8\n+17 move 0.6\n+0 move 0.7 0.2", "1.2 down 0.5 0.8 | 1.217 move 0.6 0.8 | 1.217 move 0.7 0.2" },
        { "1.900 up", "1.9 up" },
        { "1.9 up 0.2 0.9", "1.9 up 0.2 0.9" },
        { "2 key Escape", "2 key Escape" },
        { "2 keyup Escape", "2 keyup Escape" },
        { "2 scroll -1.5", "2 scroll -1.5" },
        { "5.0 dump", "5 dump" },
        { "6 quit", "6 quit" },
        { "0 seed -42", "0 seed -42" },
        { "0 screen 1280 720", "0 screen 1280x720" },
        { "0 frames 16.7*3 20", "0 frames 0.0167 0.0167 0.0167 0.02" },
        // Outside the window: clamped to its edge.
        { "1 down 1.5 -0.25", "1 down 1 0" },
        { "pelorin-input 1", "" },
        { "   # only a comment", "" },
    };

    /// <summary>
    /// Prints an event in a normal form, so that rows compare parsed values and not spelling:
    /// "1.250" and "1.25" come out alike. A bare "up" has no position and prints without
    /// coordinates. Frame steps are held in seconds with the *count already expanded, so "16.7*3
    /// 20" prints as four numbers; the round-trip format shows them without stray digits.
    /// </summary>
    private static string Show(ScriptEvent e) => e.Verb switch
    {
        "down" or "move" or "up" => $"{e.Time} {e.Verb}" + (e.HasPosition ? $" {e.X} {e.Y}" : ""),
        "key" or "keyup" => $"{e.Time} {e.Verb} {e.Key}",
        "scroll" => $"{e.Time} scroll {e.Value}",
        "seed" => $"{e.Time} seed {e.Numbers[0]}",
        "screen" => $"{e.Time} screen {e.Numbers[0]}x{e.Numbers[1]}",
        "frames" => $"{e.Time} frames " + string.Join(' ', e.Frames.Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture))),
        _ => $"{e.Time} {e.Verb}",
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Reads_good_lines(string line, string expected)
    {
        // A row may hold several lines. They are parsed together because a later line can depend
        // on an earlier one, through an omitted y or a +MS time.
        var events = InputScript.Parse(line, "s.txt");
        Assert.Equal(expected, string.Join(" | ", events.Select(Show)));
    }

    public static TheoryData<string, int, string> BadScripts => new()
    {
        // script, line of the error, its text
        { "1.0 down 0.5 0.5\njump", 2, "expected a time and an event, e.g. '1.250 down 0.50 0.82'" },
        { "soon down 0.5 0.5", 1, "'soon' is not a time in seconds" },
        { "-1 down 0.5 0.5", 1, "'-1' is not a time in seconds" },
        { "1 down 0.5 0.5\n+1.5 move 0.6", 2, "'+1.5' is not a time (seconds, or +milliseconds after the line before)" },
        { "+-3 move 0.6 0.5", 1, "'+-3' is not a time" },
        { "1 jump", 1, "unknown event 'jump' (known: " },
        { "1 down 0.5", 1, "'down' needs y as a fraction of the window" },
        { "1 move 0.5", 1, "'move' with x only keeps the y of the pointer line before it, and there is none" },
        { "1 move 0.5 half", 1, "'half' is not a number (move needs y as a fraction of the window)" },
        { "1 down NaN 0.5", 1, "'NaN' is not a number (down needs x as a fraction of the window)" },
        { "# a comment\n1 key Esc", 2, "unknown key 'Esc' (keys: Left, Right," },
        { "1 key 5", 1, "unknown key '5'" },
        { "1 key None", 1, "unknown key 'None'" },
        { "1 key escape", 1, "unknown key 'escape'" },
        { "1 dump now", 1, "'now': too many values for 'dump'" },
        { "2 dump\n\n1 quit", 3, "time 1 is before the previous event's 2 (events must be in time order)" },
        { "0 frames", 1, "'frames' needs at least one frame step" },
        { "0 frames 16*0", 1, "'16*0' is not a frame step (milliseconds from 0 to 1000, optionally *count)" },
        { "0 frames 2000", 1, "'2000' is not a frame step" },
        { "0 screen 0 720", 1, "'0' is not a width" },
        { "pelorin-input 2\n1 quit", 1, "format version '2' is not readable here (this game reads pelorin-input 1)" },
        { "1 quit\npelorin-input 1", 2, "'pelorin-input' belongs on the first line" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void Refuses_bad_lines_naming_the_file_and_line(string script, int line, string problem)
    {
        // Assert.Throws wants this exact exception type, so a parse failure that escaped as, say,
        // a FormatException would fail the row.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(script, "bad.txt"));
        Assert.Equal(line, e.LineNumber);
        Assert.StartsWith(problem, e.Problem);
        // Problem holds the bare text, while Message puts the file name and line in front of it.
        // The name is the one passed to Parse.
        Assert.StartsWith($"bad.txt:{line}: ", e.Message);
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        // A failure to read the file surfaces as the same exception type as a bad line, so a
        // caller has one type to catch. The message goes straight from the path to the problem,
        // with no line number between them.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load("/nonexistent/script.txt"));
        Assert.StartsWith("/nonexistent/script.txt: cannot be read", e.Message);
    }

    /// <summary>
    /// Counts the clicks that the UI delivers to the object it sits on, which tells a completed
    /// click from a mere press or release.
    /// </summary>
    private sealed class Clicks : Component, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData e) => Count++;
    }

    [Fact]
    public void Events_within_one_frame_keep_their_order_and_a_sub_frame_click_clicks()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime);
        var img = UIBuilder.Image(canvas.SceneObject, "Target", Color.White);
        img.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(400f, 400f), Vector2.Zero);
        var clicks = img.SceneObject.AddComponent<Clicks>();
        var button = UIBuilder.Button(canvas.SceneObject, "Other", "Go", Color.White, Color.White);
        // Anchored at a tenth of the height, the button is centred on y 96 in a window 960 high,
        // well below the image in the middle. A click on one can therefore not be mistaken for a
        // click on the other.
        button.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.1f), new Vector2(400f, 100f), Vector2.Zero);
        int pressed = 0;
        button.OnClick.AddListener(() => pressed++);
        k.Step();
        var input = k.Runtime.Input;
        var centre = new Vector2(270f, 480f);

        // Press and release between two frames: both edges show, the state ends released, and the UI clicks.
        input.Push(new InputEvent(InputEventKind.PointerDown, centre));
        input.Push(new InputEvent(InputEventKind.PointerUp, centre));
        input.Push(new InputEvent(InputEventKind.KeyDown, centre, Key.Space));
        input.Push(new InputEvent(InputEventKind.KeyUp, centre, Key.Space));
        // Pushed events are visible in Events at once, in the order pushed, before any frame has
        // run.
        Assert.Equal(new[] { InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.KeyDown, InputEventKind.KeyUp },
            input.Events.Select(e => e.Kind));
        Assert.True(input.PointerDown && input.PointerUp && !input.PointerHeld);
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKeyUp(Key.Space) && !input.GetKey(Key.Space));
        k.Step();
        Assert.Equal(1, clicks.Count);
        // Running the frame uses the input up: the list is empty and the down edges are gone, so
        // the same click is not seen again in the next frame.
        Assert.Empty(input.Events);
        Assert.False(input.PointerDown || input.GetKeyDown(Key.Space));

        // Two clicks in one frame at two places: each goes where it was made, in order.
        var onButton = new Vector2(270f, 960f * 0.1f);
        // These four calls are the whole input of one frame. If just the final pointer position
        // were used, both clicks would land on the button; the expected counts (2, 1) are the
        // earlier image click plus one more, and one button press.
        input.SetPointer(centre, true);
        input.SetPointer(centre, false);
        input.SetPointer(onButton, true);
        input.SetPointer(onButton, false);
        k.Step();
        Assert.Equal((2, 1), (clicks.Count, pressed));

        // A press, a drag away and a release within one frame is no click.
        input.SetPointer(centre, true);
        input.MovePointer(centre + new Vector2(300f, 0f));
        // The release is at x 270 + 300 = 570, past the right edge of the image, so the count
        // stays at 2.
        input.SetPointer(centre + new Vector2(300f, 0f), false);
        k.Step();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_recording_played_back_gives_the_same_events_frames_and_seeds()
    {
        // The recording world is 640x480 and the replaying one starts at 100x100, so matching
        // positions and size at the end show that the recorded screen line was applied.
        using var a = new HeadlessWorld(640, 480);
        var text = new StringWriter();
        var host = new HeadlessHost(a.Runtime);
        var recorder = new InputRecorder(text, a.Runtime);
        var seen = new List<string>();
        var seeds = new List<int>();
        // Writes down the frame number and the events waiting for that frame. It has to be called
        // before RunFrame, which empties the event list.
        void Note(EngineRuntime rt) => seen.AddRange(rt.Input.Events.Select(e => $"{rt.Clock.FrameCount} {e.Kind} {e.Position} {e.Key}"));
        // Uneven steps, 0.1183 s in all. Six frames of 1/60 s would make 0.1 s, so a replay that
        // ignored the recorded steps would fail the clock comparison.
        float[] steps = { 0.016f, 0.017f, 0.0333f, 0.016f, 0.016f, 0.02f };
        for (int i = 0; i < steps.Length; i++)
        {
            if (i == 1) a.Runtime.Input.SetPointer(new Vector2(320f, 120f), true);
            // Two moves in one frame check that both are recorded, in order, and not merged into
            // the last position.
            if (i == 2) { a.Runtime.Input.MovePointer(new Vector2(333f, 121f)); a.Runtime.Input.MovePointer(new Vector2(340f, 121f)); }
            if (i == 3) { a.Runtime.Input.SetPointer(new Vector2(333f, 121f), false); a.Runtime.Input.SetKey(Key.Left, true); }
            // One seed is drawn during the session and another after its last frame. Both have to
            // reach the script, since the replay compares the two.
            if (i == 4) seeds.Add(a.Runtime.Seeds.Next());
            recorder.BeforeFrame(a.Runtime);
            Note(a.Runtime);
            // The runtime must run with the step that Quantise returns, because that is the value
            // the script can reproduce. Running with the raw step would let the two clocks drift
            // apart by the rounding.
            a.Runtime.RunFrame(recorder.Quantise(steps[i]));
            recorder.AfterFrame(a.Runtime);
        }
        seeds.Add(a.Runtime.Seeds.Next());
        recorder.Dispose();
        var script = text.ToString();
        // The writer ends lines in the platform's way, so carriage returns are removed before
        // comparing.
        Assert.StartsWith("pelorin-input 1\n0 screen 640 480\n", script.Replace("\r", ""));

        using var b = new HeadlessWorld(100, 100);
        var events = InputScript.Parse(script, "rec");
        var player = new InputScriptPlayer(events, sizeScreen: true);
        // Seeds are handed over in script order before the first frame, so that b's Next gives
        // back the values a drew.
        foreach (var e in events.Where(e => e.Verb == "seed")) b.Runtime.Seeds.Give((int)e.Numbers[0]);
        var replayed = new List<string>();
        while (player.FramesLeft > 0)
        {
            // BeforeFrame puts the recorded input of this frame into the runtime, so the events
            // can be read between it and RunFrame, at the same point where Note read them in the
            // recording loop.
            player.BeforeFrame(b.Runtime);
            replayed.AddRange(b.Runtime.Input.Events.Select(e => $"{b.Runtime.Clock.FrameCount} {e.Kind} {e.Position} {e.Key}"));
            b.Runtime.RunFrame(player.FrameTime(1f / 60f));
        }
        Assert.Equal(seen, replayed);
        Assert.Equal(a.Runtime.Clock.UnscaledTime, b.Runtime.Clock.UnscaledTime, 9);
        Assert.Equal((640, 480), (b.Runtime.Screen.Width, b.Runtime.Screen.Height));
        Assert.Equal(seeds, new[] { b.Runtime.Seeds.Next(), b.Runtime.Seeds.Next() });
    }

    /// <summary>
    /// Ten minutes are 36,000 frames, so the limits come to about 17, 28 and 25 bytes a frame. A
    /// wobble of 1 makes frame % wobble always 0, which keeps y fixed and gives the purely sideways
    /// drag.
    /// </summary>
    public static TheoryData<string, int, int, int> Sessions => new()
    {
        // how the player moves the pointer while holding it: one frame in N, up and down by up to Y pixels; the
        // most bytes the ten minutes may take
        { "a move every third frame", 3, 7, 600_000 },
        { "a move every frame (never still for ten minutes)", 1, 7, 1_000_000 },
        { "a sideways move every frame (steering by dragging)", 1, 1, 900_000 },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_ten_minute_window_session_with_a_song_records_in_well_under_a_megabyte_without_drifting(string name, int moveEvery, int wobble, int most)
    {
        using var t = new HeadlessWorld(1280, 720);
        var rt = t.Runtime;
        var bytes = new MemoryStream();
        var writer = new StreamWriter(bytes);
        // The recorder does not own the writer, so the stream is still open after Dispose and the
        // test can flush and measure it.
        var recorder = new InputRecorder(writer, rt, ownsWriter: false);
        // A fixed seed repeats the same jitter on each run, which keeps the measured size
        // comparable with the limit.
        var jitter = new System.Random(5);
        double real = 0;
        long level = 0;
        for (int frame = 0; frame < 60 * 600; frame++)
        {
            // Press for four seconds, let go for one; steer back and forth; tap a key now and then.
            bool held = frame % 300 < 240;
            // x swings between 340 and 940 and y runs from 200 to 200 + wobble - 1, all inside the
            // 1280x720 window.
            var at = new Vector2(640f + 300f * MathF.Sin(frame * 0.01f), 200f + frame % wobble);
            // On a held frame that is not due for a move nothing is sent. While released, the
            // pointer is reported up at its last position in every frame, which is a repeat after
            // the first.
            if (held && frame % moveEvery == 0) rt.Input.SetPointer(at, true);
            else if (!held) rt.Input.SetPointer(rt.Input.PointerPosition, false);
            if (frame % 600 == 0) { rt.Input.SetKey(Key.Space, true); rt.Input.SetKey(Key.Space, false); }
            recorder.BeforeFrame(rt);
            // Steps vary by up to 2 ms around 16.7 ms. Their unrounded sum in real is what the
            // runtime's clock is held against at the end.
            float step = 1f / 60f + (float)(jitter.NextDouble() - 0.5) * 0.004f;
            real += step;
            // The level's move by the song's heard position (in steps of 1/512 at 8 units a second), as a sound
            // device reports it: the wall clock give or take a millisecond.
            double heard = real + (jitter.NextDouble() - 0.5) * 0.002;
            long stands = (long)Math.Floor(heard * 8 * 512);
            // Read receives the change since the last frame and not the absolute position: about
            // 68 a frame, from 8 * 512 / 60. It comes between BeforeFrame and AfterFrame, so it
            // belongs to the frame being recorded.
            rt.Samples.Read("level", stands - level);
            level = stands;
            rt.RunFrame(recorder.Quantise(step));
            recorder.AfterFrame(rt);
        }
        recorder.Dispose();
        // Without the flush, text still buffered in the writer would be missing from the stream
        // and the size would come out too small.
        writer.Flush();
        var lines = System.Text.Encoding.UTF8.GetString(bytes.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Skips the header line, then groups by the second word, the verb. The + 1 counts the line
        // break that Split removed.
        var byVerb = lines.Skip(1).GroupBy(l => l.Split(' ')[1]).Select(g => $"{g.Key} {g.Sum(l => l.Length + 1) / 1024.0:0} KiB");
        Console.WriteLine($"{name}: {bytes.Length / 1024.0:0} KiB for ten minutes ({string.Join(", ", byVerb)})");
        Assert.True(bytes.Length < most, $"{name}: {bytes.Length} bytes");
        // The rounded steps add up to the real ones.
        Assert.Equal(real, rt.Clock.UnscaledTime, 3);
    }

    [Fact]
    public void Feeding_and_recording_pointer_moves_allocate_nothing_per_frame()
    {
        using var t = new HeadlessWorld();
        var rt = t.Runtime;
        using var recorder = new InputRecorder(new StreamWriter(Stream.Null), rt);
        // 400 moves a sixtieth of a second apart, with x going from 0.3 to 0.699. The test runs
        // 150 frames, so the script does not run out while memory is being measured.
        var script = string.Join("\n", Enumerable.Range(0, 400).Select(i => $"{i / 60.0:0.###} move {0.3 + i * 0.001:0.####} 0.8"));
        var player = new InputScriptPlayer(InputScript.Parse(script));
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                player.BeforeFrame(rt);
                rt.RunFrame(1f / 60f);
                recorder.AfterFrame(rt);
            }
        }
        Frames(100); // warm: buffers grown, code compiled
        // The counter is for the current thread, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(50);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 50 frames, each with a move fed and recorded");
    }

    [Fact]
    public void A_dump_lists_the_visible_elements_in_drawing_order_with_window_rects()
    {
        using var k = new HeadlessWorld(1080, 1920, repoAssets: true);
        // The front canvas gets its text before the back one gets its panel, yet the title is
        // expected last: the canvas sort order decides, not the order of creation.
        var back = UIBuilder.Canvas(k.Runtime, "Back", sortOrder: 0);
        var front = UIBuilder.Canvas(k.Runtime, "Front", sortOrder: 5);
        var title = UIBuilder.Text(front.SceneObject, "Title", "Hello", 40f, Color.White);
        // Anchor and pivot are both the top left corner. The offset (100, -50) therefore puts the
        // left edge at 100 and the top edge 50 below the window's top, which gives the Rect(100,
        // 50, 200, 100) expected below.
        title.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(200f, 100f), new Vector2(100f, -50f), new Vector2(0f, 1f));
        var panel = UIBuilder.Image(back.SceneObject, "Panel", Color.White);
        panel.RectTransform.Stretch();
        // A button that cannot be pressed is still visible, so it stays in the list, marked False
        // and followed by its label.
        UIBuilder.Button(back.SceneObject, "Play", "PLAY", Color.White, Color.White).Interactable = false;
        // This and the next two elements must be absent from the list, each for a different
        // reason: a fully transparent colour, an inactive object, and a group alpha of 0.
        UIBuilder.Image(back.SceneObject, "Clear", new Color(1f, 1f, 1f, 0f));
        UIBuilder.Text(back.SceneObject, "Hidden", "x", 10f, Color.White).SceneObject.SetActive(false);
        var faded = UIBuilder.Image(back.SceneObject, "Faded", Color.White);
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        k.Step();

        var list = SceneDump.Elements(k.Runtime);
        Assert.Equal(new[] { "image Panel", "button Play PLAY False", "text Label PLAY", "text Title Hello" },
            list.Select(e => e.Kind + " " + e.Name + (e.Kind == "image" ? "" : " " + e.Text) + (e.Kind == "button" ? " " + e.Interactable : "")));
        // Canvas units are scaled to the window (1080x1920: one unit a pixel); y counts from the top.
        Assert.Equal(new Rect(100f, 50f, 200f, 100f), list[3].Rect);
        Assert.Equal(new Rect(0f, 0f, 1080f, 1920f), list[0].Rect);

        var path = Path.Combine(Path.GetTempPath(), "pelorin-dump-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            // The dump is closed before the file is read back. One Write makes one line, which
            // Single checks.
            using (var dump = new SceneDump(path)) dump.Write(k.Runtime);
            using var doc = JsonDocument.Parse(File.ReadAllLines(path).Single());
            var root = doc.RootElement;
            Assert.Equal(new[] { "time", "screen", "scene", "elements", "run" }, root.EnumerateObject().Select(p => p.Name));
            // The run property is written as null and not left out, so the set of names stays the
            // same.
            Assert.Equal(JsonValueKind.Null, root.GetProperty("run").ValueKind);
            Assert.Equal("[1080,1920]", root.GetProperty("screen").GetRawText());
            var title0 = root.GetProperty("elements")[3];
            // Comparing raw text also fixes the property order and the number format: whole values
            // are written without decimals.
            Assert.Equal("{\"kind\":\"text\",\"name\":\"Title\",\"text\":\"Hello\",\"rect\":[100,50,200,100],\"interactable\":false}", title0.GetRawText());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
