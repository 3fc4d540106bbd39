using System.Numerics;

namespace Tapolis.Game.Core;

// The floating text at each tap: a clone of the template at the pointer, under the controller's object.
public sealed partial class Click
{
    private void ShowFloatingText()
    {
        var pointer = Scene.Platform.Pointer.Position;
        var p = new Vector3(pointer.X, pointer.Y, 0f) - Owner.WorldPosition;
        Scene.Clone(TextPopUp, p, Owner);
    }
}
