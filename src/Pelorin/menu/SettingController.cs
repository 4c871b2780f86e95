using System.Globalization;
using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>One row of the tuning panel: a slider (or a toggle for on/off values) bound to a settings key,
/// with its end labels, a title with the current value (bold while it differs from the default), a
/// description and a reset button. Every change is stored and flushed at once.</summary>
public sealed class SettingController : Component
{
    public const string TAG = nameof(SettingController);

    public UIText? MinValueText, MaxValueText;
    public UIText? TitleText;
    public UIText? DescriptionText;
    public UISlider? mSlider;
    public UIButton? mResetButton;
    public UIToggle? mToggle;

    public string mParamName = "TEST_VALUE";
    public string mTitle = "value";
    public string mDescription = "Test Description";
    public float mMinValue;
    public float mMaxValue = 100f;
    public float mDefaultValue = 50f;
    public ValueType mType = ValueType.Int;

    /// <summary>The panel that made the row (it batches the flushes of its opening frame).</summary>
    public PhxController? Panel;

    /// <summary>The toggle's own text (its label child).</summary>
    private UIText? ToggleText => mToggle?.GetComponentInChildren<UIText>(includeInactive: true);

    protected override void Start()
    {
        if (mSlider != null)
        {
            mSlider.MinValue = mMinValue;
            mSlider.MaxValue = mMaxValue;
            mSlider.WholeNumbers = mType == ValueType.Int;
            // The control keeps its value inside the new range, as a slider does when its range changes.
            mSlider.SetValueWithoutNotify(mSlider.Value);
            mSlider.OnValueChanged.AddListener(_ => OnValueChanged());
        }
        mToggle?.OnValueChanged.AddListener(_ => OnValueChanged());

        switch (mType)
        {
            case ValueType.Int:
                SetLabel(MinValueText, ((int)mMinValue).ToString(CultureInfo.InvariantCulture));
                SetLabel(MaxValueText, ((int)mMaxValue).ToString(CultureInfo.InvariantCulture));
                if (mSlider != null) mSlider.Value = PlayerSettings.GetInt(mParamName, (int)mDefaultValue);
                mToggle?.SceneObject.SetActive(false);
                break;
            case ValueType.Float:
                SetLabel(MinValueText, Format(mMinValue));
                SetLabel(MaxValueText, Format(mMaxValue));
                if (mSlider != null) mSlider.Value = PlayerSettings.GetFloat(mParamName, mDefaultValue);
                mToggle?.SceneObject.SetActive(false);
                break;
            case ValueType.Bool:
                mToggle?.SceneObject.SetActive(true);
                MinValueText?.SceneObject.SetActive(false);
                MaxValueText?.SceneObject.SetActive(false);
                mSlider?.SceneObject.SetActive(false);
                TitleText?.SceneObject.SetActive(false);
                if (mToggle != null) mToggle.IsOn = PlayerSettings.GetInt(mParamName, mDefaultValue >= 0.5f ? 1 : 0) == 1;
                break;
        }

        // A stored value outside the range shows clamped; it is saved even where the control already stood
        // at the clamped value, so that the game never reads a value the panel cannot show.
        if (mSlider != null && mType != ValueType.Bool && PlayerSettings.HasKey(mParamName) && StoredValue() != mSlider.Value)
            OnValueChanged();

        mResetButton?.OnClick.AddListener(Reset);
        if (DescriptionText != null) DescriptionText.Text = mDescription;
        UpdateTitle();
    }

    /// <summary>Puts the control back to the default; its change event stores it.</summary>
    public void Reset()
    {
        if (mType == ValueType.Bool)
        {
            if (mToggle != null) mToggle.IsOn = mDefaultValue > 0.5f;
        }
        else if (mSlider != null)
        {
            mSlider.Value = mDefaultValue;
        }
    }

    public void OnValueChanged()
    {
        UpdateTitle();
        switch (mType)
        {
            case ValueType.Int:
                if (mSlider != null) PlayerSettings.SetInt(mParamName, (int)mSlider.Value);
                break;
            case ValueType.Float:
                if (mSlider != null) PlayerSettings.SetFloat(mParamName, mSlider.Value);
                break;
            case ValueType.Bool:
                if (mToggle != null) PlayerSettings.SetInt(mParamName, mToggle.IsOn ? 1 : 0);
                break;
        }
        if (Panel != null) Panel.Flush();
        else PlayerSettings.Save();
    }

    public void UpdateTitle()
    {
        if (mType == ValueType.Bool)
        {
            var text = ToggleText;
            if (text == null || mToggle == null) return;
            bool on = mToggle.IsOn;
            text.Text = mTitle + " (" + Texts.Get(on ? "tuning.on" : "tuning.off") + ")";
            text.Bold = !((mDefaultValue < 0.5f && !on) || (mDefaultValue > 0.5f && on));
            return;
        }
        if (TitleText == null || mSlider == null) return;
        float v = mSlider.Value;
        TitleText.Text = mTitle + ": " + (mType == ValueType.Int ? ((int)v).ToString(Localization.For(SceneObject.Runtime).Culture) : Format(v));
        TitleText.Bold = !Approximately(v, mDefaultValue);
    }

    private float StoredValue() => mType == ValueType.Int
        ? PlayerSettings.GetInt(mParamName, (int)mDefaultValue)
        : PlayerSettings.GetFloat(mParamName, mDefaultValue);

    /// <summary>A value as the language writes numbers ("1.8", "1,8").</summary>
    private string Format(float v) => v.ToString(Localization.For(SceneObject.Runtime).Culture);

    private static void SetLabel(UIText? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>Equal within the precision of a float of that size.</summary>
    internal static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
