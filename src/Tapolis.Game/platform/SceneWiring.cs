using System.Reflection;

namespace Tapolis.Game.Platform;

/// <summary>
/// Wires a behaviour's scene references the way the designers' layout does: each public field that
/// refers to a scene part is set to the part on the scene object named after the field.
/// </summary>
public static class SceneWiring
{
    public static void Wire(Behaviour behaviour, Scene scene, IReadOnlyDictionary<string, string>? renames = null)
    {
        var type = behaviour.GetType();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!IsSceneReference(field.FieldType)) continue;
            var objectName = renames is not null && renames.TryGetValue(field.Name, out var renamed) ? renamed : field.Name;
            var obj = scene.Find(objectName)
                ?? throw new InvalidOperationException($"scene has no object \"{objectName}\" for {type.Name}.{field.Name}");
            object? value = field.FieldType == typeof(SceneObject) ? obj : FindComponent(obj, field.FieldType);
            field.SetValue(behaviour, value
                ?? throw new InvalidOperationException($"object \"{objectName}\" has no {field.FieldType.Name} for {type.Name}.{field.Name}"));
        }
    }

    private static bool IsSceneReference(Type t) =>
        t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    private static object? FindComponent(SceneObject obj, Type componentType)
    {
        foreach (var c in obj.Components)
            if (componentType.IsInstanceOfType(c)) return c;
        return null;
    }
}
