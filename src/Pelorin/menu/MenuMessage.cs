using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>A line of news at the foot of the menu (a download that failed); it hides itself after a while.</summary>
public sealed class MenuMessage : Component
{
    public const string TAG = nameof(MenuMessage);
    public const float ShowSeconds = 5f;

    public UIText? Text;
    private float _left;

    public string Current => Text?.Text ?? "";

    public void Show(string text)
    {
        if (Text != null) Text.Text = text;
        _left = ShowSeconds;
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        _left -= SceneObject.Runtime.Clock.UnscaledDeltaTime;
        if (_left <= 0f) SceneObject.SetActive(false);
    }
}
