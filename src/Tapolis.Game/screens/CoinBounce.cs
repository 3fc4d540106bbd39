using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// The coin gives a little under each tap and springs back: it is drawn smaller right after the press
/// and back at full size a moment later. It only draws, through its rectangle's scale.
/// </summary>
public sealed class CoinBounce : Behaviour
{
    /// <summary>How long the coin takes to spring back, in seconds.</summary>
    public const float Seconds = 0.16f;

    /// <summary>How much smaller the coin is drawn at the start of a bounce.</summary>
    public const float Depth = 0.05f;

    private double _pressedAt = double.NegativeInfinity;
    private Button? _button;

    protected internal override void OnSceneStart()
    {
        _button = Owner.Get<Button>();
        if (_button is not null) _button.Pressed += Pressed;
    }

    protected internal override void OnDestroyed()
    {
        if (_button is not null) _button.Pressed -= Pressed;
    }

    private void Pressed()
    {
        _pressedAt = Scene.Platform.Time.Time;
        OnFrameTick();
    }

    protected internal override void OnFrameTick()
    {
        // Reduce motion keeps the coin at its size; the press still shows in its pressed look.
        var still = OnOffOption.ReduceMotion(Scene.Platform.Prefs);
        if (Owner.Get<LayoutRect>() is { } rect) rect.Scale = still ? 1f : ScaleAt(Scene.Platform.Time.Time - _pressedAt);
    }

    /// <summary>The coin's drawn size, as a share of its own, a given time after a press.</summary>
    public static float ScaleAt(double sincePress)
    {
        var t = (float)(sincePress / Seconds);
        return t is >= 0f and <= 1f ? 1f - Depth * (1f - t) : 1f;
    }
}
