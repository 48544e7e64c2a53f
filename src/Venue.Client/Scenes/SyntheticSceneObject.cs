using System.Numerics;

namespace Venue.Client.Scenes;

/// <summary>A scene record made in code, for a model that is not an object of the scene definition.</summary>
public static class SyntheticSceneObject
{
    public static sceneObject Create(string name, string type, string glbURL, Vector3 position, Vector3 rotation, Vector3 size) => new()
    {
        name = name, type = type, glbURL = glbURL, isActive = true, isVisible = true,
        position = new objectXYZ { x = position.X, y = position.Y, z = position.Z },
        rotate = new objectRotate { x = rotation.X, y = rotation.Y, z = rotation.Z },
        size = new objectXYZ { x = size.X, y = size.Y, z = size.Z },
    };
}
