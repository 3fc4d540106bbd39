namespace Tapolis.Game.Core;

// The floating text at each tap. (Placeholder until the screens land.)
public sealed partial class Click
{
    private void ShowFloatingText() { }
}
