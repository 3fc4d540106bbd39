namespace Tapolis.Game.Platform;

/// <summary>
/// Wires a behaviour's scene references the way the designers' layout does: each public field that
/// refers to a scene part is set to the part on the scene object named after the field. The
/// assignments are written out at compile time for every behaviour, so nothing is looked up by
/// reflection and a trimmed or ahead-of-time compiled build wires exactly as a debug build does.
/// </summary>
public static class SceneWiring
{
    public static void Wire(Behaviour behaviour, Scene scene, IReadOnlyDictionary<string, string>? renames = null)
    {
        if (!GeneratedWiring.Wire(behaviour, new SceneReferences(scene, behaviour.GetType().Name, renames)))
            throw new InvalidOperationException($"{behaviour.GetType().Name} has no written-out wiring");
    }

    /// <summary>The operation without an argument named <paramref name="operation"/>, or null.</summary>
    public static Action? Operation(Behaviour behaviour, string operation) => GeneratedWiring.Operation(behaviour, operation);

    /// <summary>The operation taking an int named <paramref name="operation"/>, or null.</summary>
    public static Action<int>? IntOperation(Behaviour behaviour, string operation) => GeneratedWiring.IntOperation(behaviour, operation);

    /// <summary>The operation taking a float named <paramref name="operation"/>, or null.</summary>
    public static Action<float>? FloatOperation(Behaviour behaviour, string operation) => GeneratedWiring.FloatOperation(behaviour, operation);

    /// <summary>The value of the public scene reference <paramref name="field"/>, when the behaviour has one by that name.</summary>
    public static bool TryGetReference(Behaviour behaviour, string field, out object? value) =>
        GeneratedWiring.TryGetField(behaviour, field, out value);
}

/// <summary>What the written-out wiring asks for: the scene part for one field, found by the field's name.</summary>
public sealed class SceneReferences
{
    private readonly Scene _scene;
    private readonly string _typeName;
    private readonly IReadOnlyDictionary<string, string>? _renames;

    internal SceneReferences(Scene scene, string typeName, IReadOnlyDictionary<string, string>? renames)
    {
        _scene = scene;
        _typeName = typeName;
        _renames = renames;
    }

    public SceneObject Object(string field) => Find(field, out _);

    public T Component<T>(string field) where T : Component
    {
        var obj = Find(field, out var objectName);
        return obj.Get<T>()
            ?? throw new InvalidOperationException($"object \"{objectName}\" has no {typeof(T).Name} for {_typeName}.{field}");
    }

    private SceneObject Find(string field, out string objectName)
    {
        objectName = _renames is not null && _renames.TryGetValue(field, out var renamed) ? renamed : field;
        return _scene.Find(objectName)
            ?? throw new InvalidOperationException($"scene has no object \"{objectName}\" for {_typeName}.{field}");
    }
}
