/*
 * Exercises the small helpers: text and image layout, JSON and dictionary conversion, the
 * main-thread queue, the dialogue, and lookup of resources and classes. Pure conversions are
 * called directly, while helpers that lean on the engine run inside a ServiceWorld, whose runtime
 * static calls such as GetStreamingAssetPathForWWW pick up by themselves. The queue and dialogue
 * tests also need Host.Step, since their work happens in a frame.
 */
using System.Numerics;
using Pelorin.Engine;
using Velmora.Core;
using Velmora.UI;

namespace Velmora.Services.Tests;

public sealed class HelperTests
{
    /// <summary>
    /// Conversion goes by public fields, so these must stay fields. Their declaration order is also
    /// the key order that the JSON and dictionary tests expect.
    /// </summary>
    [Serializable]
    public sealed class Note
    {
        public string name = "";
        public int midi;
    }

    /// <summary>
    /// Twenty characters is the limit for the result, dots included. The 21-character input keeps
    /// its first 17 characters and gains three dots, while exactly 20 characters pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("123456789012345678901", "12345678901234567...")]
    [InlineData("12345678901234567890", "12345678901234567890")]
    [InlineData("", "")]
    public void TrimLongText_cuts_above_twenty(string input, string expected) => Assert.Equal(expected, Utils.TrimLongText(input));

    [Fact]
    public void The_packaged_asset_address_points_into_the_package_not_the_data_directory()
    {
        using var w = new ServiceWorld();
        w.Runtime.App.PackagePath = "/opt/pelorin/base.apk";
        Assert.Equal("jar:file:///opt/pelorin/base.apk!/assets/Config/content.json", Utils.GetStreamingAssetPathForWWW("Config/content.json"));
        Assert.DoesNotContain(w.Runtime.App.DataPath, Utils.GetStreamingAssetPathForWWW("x"));
    }

    [Fact]
    public void Arrays_travel_wrapped_as_notes()
    {
        var json = JsonHelper.ToJson(new[] { new Note { name = "a", midi = 60 }, new Note { name = "b", midi = 62 } });
        // The root is an object with a notes member, not a bare array, and FromJsonToArray expects
        // that same wrapper.
        Assert.Equal("{\"notes\":[{\"name\":\"a\",\"midi\":60},{\"name\":\"b\",\"midi\":62}]}", json);
        var back = JsonHelper.FromJsonToArray<Note>(json);
        Assert.Equal(new[] { "a", "b" }, back.Select(n => n.name));
        // A single object is read without the wrapper.
        Assert.Equal(62, JsonHelper.FromJsonToObject<Note>("{\"name\":\"c\",\"midi\":62}")!.midi);
    }

    [Fact]
    public void Objects_and_dictionaries_convert_by_public_fields()
    {
        var note = new Dictionary<string, object?> { ["name"] = "x", ["midi"] = 5 }.ToObject<Note>();
        Assert.Equal(("x", 5), (note.name, note.midi));
        Assert.Equal(new[] { "name", "midi" }, note.AsDictionary().Keys);
        // A key with no matching field is an error and is not skipped, so a misspelled key shows
        // up at once.
        Assert.Throws<ArgumentException>(() => new Dictionary<string, object?> { ["nope"] = 1 }.ToObject<Note>());
    }

    /// <summary>
    /// Row one: 200x100 into 100x100 scales by 0.5 to 100x50. Row two: a 90 degree turn swaps the
    /// parent's sides to 200x100, so the texture fits at full size. Row three: 100x200 fits as
    /// 50x100, and padding 0.5 halves that to 25x50.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 100, 100, 0, 0f, 100, 50)]
    [InlineData(200, 100, 100, 200, 90, 0f, 200, 100)]
    [InlineData(100, 200, 100, 100, 0, 0.5f, 25, 50)]
    public void ResizeRawImgToParent_fits_keeping_the_aspect(int tw, int th, float pw, float ph, float rot, float pad, float ew, float eh)
    {
        using var w = new ServiceWorld();
        var img = new RawImageLayout { Texture = new Texture2D(tw, th), ParentSize = new Vector2(pw, ph), RotationZ = rot };
        Assert.Equal(new Vector2(ew, eh), Utils.ResizeRawImgToParent(img, pad));
        // Without a texture the result is zero, even though the layout already has a size of 3x3.
        Assert.Equal(Vector2.Zero, Utils.ResizeRawImgToParent(new RawImageLayout { ParentSize = new Vector2(10, 10), Size = new Vector2(3, 3) }));
    }

    [Fact]
    public void A_task_queued_from_another_thread_runs_on_the_main_thread_in_a_later_frame()
    {
        using var w = new ServiceWorld();
        w.StartBootstrap();
        int mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 can only mean that the task has not run yet.
        int ranOn = -1;
        var t = new Thread(() => DoOnMainThread.QueueOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Join makes sure the task is queued before the check, so the -1 below shows that it waits
        // for a frame and not that the thread was late.
        t.Join();
        Assert.Equal(-1, ranOn);
        w.Host.Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Dialogue_shows_the_buttons_its_callbacks_need()
    {
        using var w = new ServiceWorld();
        var box = new SceneObject(w.Runtime, "box");
        var yes = new SceneObject(w.Runtime, "yes");
        var no = new SceneObject(w.Runtime, "no");
        var ok = new SceneObject(w.Runtime, "ok");
        var loading = new SceneObject(w.Runtime, "loading").AddComponent<Loading>();
        var d = new SceneObject(w.Runtime, "dialogue").AddComponent<Dialogue>();
        d.box = box; d.btnYes = yes; d.btnNo = no; d.btnOK = ok;
        // The dialogue finds the Loading object by itself during this frame and hides it; the test
        // never assigns loadingObj.
        w.Host.Step();
        Assert.Same(loading.SceneObject, d.loadingObj);
        Assert.False(loading.SceneObject.ActiveSelf);

        int yesCount = 0, okCount = 0;
        d.Show("Sure?", () => yesCount++, null, null);
        // A yes callback alone brings up both Yes and No, so the question can still be declined.
        Assert.Equal((true, true, false), (yes.ActiveSelf, no.ActiveSelf, ok.ActiveSelf));
        d.PressYes();
        // Pressing Yes runs the callback but leaves the box open, whereas pressing OK further down
        // closes it.
        Assert.True(box.ActiveSelf);
        d.Show("Done", null, null, () => okCount++);
        Assert.Equal((false, false, true), (yes.ActiveSelf, no.ActiveSelf, ok.ActiveSelf));
        d.PressOK();
        Assert.Equal((1, 1, false), (yesCount, okCount, box.ActiveSelf));
        Assert.Equal("Done", d.txtMsg);
    }
}

public sealed class LookupTests
{
    /// <summary>
    /// What counts is where the path ends up: the second row leaves the folder and comes back, so
    /// it is found. Paths that end outside, an empty name and an unknown name all give null.
    /// </summary>
    [Theory]
    [InlineData("mediation", true)]
    [InlineData("../Resources/mediation", true)]
    [InlineData("../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("absent", false)]
    public void Resources_are_found_by_name_inside_their_folder_only(string name, bool found)
    {
        using var w = new ServiceWorld();
        Assert.Equal(found, w.Runtime.Resources.Locate(name) != null);
    }

    [Fact]
    public void Classes_are_found_by_name()
    {
        // With null for the module, the search covers the loaded assemblies, which is why a class
        // of this test project is found below as well.
        Assert.Equal(typeof(Bootstrap), Utils.FindClass(null, "Velmora.Core.Bootstrap"));
        Assert.Equal(typeof(Development), Utils.FindClass("Velmora.Services", "Velmora.Core.Development"));
        Assert.Equal(typeof(DisabledProbe), Utils.FindClass(null, "Velmora.Services.Tests.DisabledProbe"));
        Assert.Null(Utils.FindClass(null, "Velmora.Core.Nothing"));
    }
}
