using System.Numerics;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>
/// Rides on the floating-text template and so on every clone: at its start the clone books its own end,
/// steps off the exact tap point and takes a little sideways jitter so that quick taps do not stack.
/// </summary>
public sealed class TextPop : Behaviour
{
    public float DestroyTime = 2f;
    public Vector3 Offset = new(0f, 2f, 0f);
    public Vector3 RandomizeIntensity = new(5f, 0f, 0f);

    protected internal override void OnSceneStart()
    {
        Scene.Destroy(Owner, DestroyTime);
        Owner.LocalPosition += Offset;
        var random = Scene.Platform.Random;
        var x = random.Range(-RandomizeIntensity.X, RandomizeIntensity.X);
        var y = random.Range(-RandomizeIntensity.Y, RandomizeIntensity.Y);
        var z = random.Range(-RandomizeIntensity.Z, RandomizeIntensity.Z);
        Owner.LocalPosition += new Vector3(x, y, z);
    }
}
