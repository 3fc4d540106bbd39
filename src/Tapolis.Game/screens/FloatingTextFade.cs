using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// The look of a floating text over its short life: it appears centred on where the tap put it, drifts
/// upwards and fades out just as its <see cref="TextPop"/> ends it. It only draws: it writes the clone's
/// rectangle and colour, never its position, so the placement stays the tap's.
/// </summary>
public sealed class FloatingTextFade : Behaviour
{
    /// <summary>How far the text drifts up over its life, in canvas pixels.</summary>
    public float Rise = 110f;

    /// <summary>The tap screen's content, whose pop-ups these are.</summary>
    public const string TapScreenName = "Click";

    private double _born = double.NaN;
    private SceneObject? _tapScreen;
    private float _life = 2f;
    private uint _rgb;

    protected internal override void OnSceneStart()
    {
        _born = Scene.Platform.Time.Time;
        _life = Owner.Get<TextPop>()?.DestroyTime ?? 2f;
        if (!(_life > 0f)) _life = 2f;
        var rect = Owner.Get<LayoutRect>();
        _rgb = (rect?.Color ?? 0xFFFFFFFFu) & 0xFFFFFF00u;
        _tapScreen = Scene.Find(TapScreenName);
        // With reduce motion on, the text fades where the tap put it instead of rising.
        if (OnOffOption.ReduceMotion(Scene.Platform.Prefs)) Rise = 0f;
        // The template is kept out of sight; each clone brings itself on screen.
        Owner.Show();
        Place(0f);
    }

    protected internal override void OnFrameTick()
    {
        // The template's own copy never starts, so it never draws.
        if (double.IsNaN(_born)) return;
        var t = (float)Math.Clamp((Scene.Platform.Time.Time - _born) / _life, 0.0, 1.0);
        // A tap's dollars belong to the tap screen: leaving it takes the last pop-ups along.
        Owner.SetShown(_tapScreen is null || _tapScreen.Visible);
        Place(t);
    }

    private void Place(float t)
    {
        var rect = Owner.Get<LayoutRect>();
        if (rect is null) return;
        var p = Owner.WorldPosition;
        var eased = 1f - (1f - t) * (1f - t);
        rect.X = p.X - rect.Width / 2f;
        rect.Y = p.Y - rect.Height / 2f - Rise * eased;
        var alpha = (uint)Math.Round(255f * (1f - t * t * t));
        rect.Color = _rgb | alpha;
    }
}
