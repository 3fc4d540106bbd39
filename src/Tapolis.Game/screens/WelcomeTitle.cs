using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// The "Last visit" panel greets a returning player with "Welcome back!"; a first start has nobody to
/// welcome back, so its title says so. The controller has shown the panel at start exactly when there
/// was a last visit to report.
/// </summary>
public sealed class WelcomeTitle : Behaviour
{
    public const string FirstVisit = "Your first visit";

    public SceneObject AfkMoney = null!;
    public TextLabel AfkMoneyTitle = null!;

    protected internal override void OnSceneStart()
    {
        if (!AfkMoney.Shown) AfkMoneyTitle.Text = FirstVisit;
    }
}
