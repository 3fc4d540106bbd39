using Tapolis.Game.Platform;

namespace Tapolis.Game.Services.Online;

/// <summary>The options screen's "Online play" button: it opens the platform's online options.</summary>
public sealed class OnlineOption : Behaviour
{
    public void Open()
    {
        if (Scene.Platform.OpenOnlineOptions is { } open) open();
        else Scene.Platform.Log.Line("Online play is not available here");
    }
}
