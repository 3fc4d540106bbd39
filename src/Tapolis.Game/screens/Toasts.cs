using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// A short line of confirmation near the bottom of the screen: something the player did worked. A new
/// one replaces the one on show, so a burst of purchases reads as its latest news, not a queue.
/// </summary>
public sealed class Toasts : Behaviour
{
    /// <summary>Long enough to read a short sentence, short enough not to linger over play.</summary>
    public const double ShownSeconds = 2.5;

    public SceneObject Toast = null!;
    public TextLabel ToastText = null!;

    private double _hideAt = double.NegativeInfinity;

    /// <summary>The text on show, or null while no toast is up.</summary>
    public string? Current => Toast.Shown ? ToastText.Text : null;

    public void Show(string text)
    {
        ToastText.Text = text;
        Toast.Show();
        _hideAt = Scene.Platform.Time.Time + ShownSeconds;
    }

    protected internal override void OnSceneStart() => Toast.Hide();

    protected internal override void OnFrameTick()
    {
        if (Toast.Shown && Scene.Platform.Time.Time >= _hideAt) Toast.Hide();
    }
}
