/*
 * Adds two rows to the options list, a slider for the automatic checkpoints and a toggle for
 * resampling, and keeps them in step with the settings store. Build makes the widgets and hands
 * them to one component on the checkpoint row, which also serves the toggle in the other row.
 * Start then loads the stored values and only afterwards listens for changes, each of which is
 * written and saved.
 */
using System.Globalization;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Gameplay;

/// <summary>The practice's rows of the options screen: how many lines apart the automatic checkpoints are, and
/// whether another rate resamples the music (its pitch follows) instead of stretching it. Each change is stored
/// and flushed at once, as the other options are.</summary>
public sealed class PracticeOptionsRows : Component
{
    public const string TAG = nameof(PracticeOptionsRows);

    public UISlider? checkpoints;
    public UIText? checkpointsTitle;
    public UIToggle? resample;

    /// <summary>Adds the header and the rows to the options list <paramref name="content"/>.</summary>
    public static void Build(SceneObject content)
    {
        MenuKit.HeaderRow(content.Transform, Texts.Get("practice.header"));
        var row = UIBuilder.Image(content, "PracticeCheckpoints", MenuKit.Panel, roundness: 0.2f);
        row.RectTransform.SizeDelta = new Vector2(0f, 200f);
        var rows = row.SceneObject.AddComponent<PracticeOptionsRows>();
        rows.checkpointsTitle = UIBuilder.Text(row.SceneObject, "Title", "", 44f, MenuKit.Ink, TextAlign.Left);
        rows.checkpointsTitle.RectTransform.StretchTop(70f, 16f, 34f);
        var slider = MenuKit.Slider(row.SceneObject, "Slider");
        slider.Rect().StretchTop(44f, 110f, 60f);
        slider.HandleRect!.SizeDelta = new Vector2(64f, 64f);
        slider.MinValue = 0;
        // The slider counts in fours: 64 / 4 gives whole positions 0 to 16. Start divides by 4 to
        // place the handle and multiplies by 4 to store, so the three have to agree.
        slider.MaxValue = PracticeOptions.MaxCheckpointLines / 4;
        slider.WholeNumbers = true;
        rows.checkpoints = slider;

        var toggleRow = UIBuilder.Image(content, "PracticeResample", MenuKit.Panel, roundness: 0.2f);
        toggleRow.RectTransform.SizeDelta = new Vector2(0f, 130f);
        var toggle = UIBuilder.Toggle(toggleRow.SceneObject, "Resample", Texts.Get("practice.resample"), MenuKit.Track, MenuKit.Fill, MenuKit.Ink, 40f, false);
        toggle.Rect().Stretch();
        toggle.Rect().SetOffsets(new Vector2(34f, 20f), new Vector2(-34f, -20f));
        rows.resample = toggle;
    }

    protected override void Start()
    {
        var store = SceneObject.Runtime.Settings;
        if (checkpoints != null)
        {
            int lines = PracticeOptions.CheckpointLines(store);
            // 16 stored lines put the handle at 4. Neither this call nor the toggle's below
            // notifies, and the listeners are added after them, so opening the screen writes
            // nothing.
            checkpoints.SetValueWithoutNotify(lines / 4);
            ShowCheckpoints(lines);
            checkpoints.OnValueChanged.AddListener(v =>
            {
                int n = (int)v * 4;
                store.SetInt(PracticeOptions.CHECKPOINT_LINES_I, n);
                store.Save();
                ShowCheckpoints(n);
            });
        }
        if (resample != null)
        {
            resample.SetIsOnWithoutNotify(PracticeOptions.Resample(store));
            resample.OnValueChanged.AddListener(on =>
            {
                store.SetInt(PracticeOptions.RESAMPLE_I, on ? 1 : 0);
                store.Save();
            });
        }
    }

    private void ShowCheckpoints(int lines)
    {
        // Zero turns the automatic checkpoints off, so it gets a text of its own instead of a
        // count.
        if (checkpointsTitle != null)
            checkpointsTitle.Text = lines == 0 ? Texts.Get("practice.checkpoints_own") : Texts.Format("practice.checkpoints_every", lines);
    }
}
