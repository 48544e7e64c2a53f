/*
 * Runs a waterfall from one scene record: SetWaterFall stops every system, then places and plays
 * the two water systems and listens for collisions of the particle system on its own node. The
 * first collision moves the two splash systems to the point of impact and plays them. GetPosition
 * is the latch between the two steps, and destruction ends the listening.
 */
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// The waterfall template's behaviour: its falling water at the object's place, and a splash, once,
/// where the water first lands.
/// </summary>
public sealed class WaterParticle : Component
{
    /// <summary>[0] and [1] the falling water, [2] and [3] the splash; set in the template.</summary>
    public ParticleSystem?[] particleSystems = new ParticleSystem?[4];
    public ParticleSystem? part;
    /// <summary>
    /// True until the first landing; later collisions are then ignored.
    /// </summary>
    public bool GetPosition = true;
    public Vector3 position, rotation, scale;
    public sceneObject? WFSceneObj;
    public Node? WFGameObj;

    public void SetWaterFall(sceneObject s, Node node)
    {
        position = s.position.ToVector();
        // A record without a rotation stands unturned.
        rotation = s.rotate != null ? new Vector3(s.rotate.x, s.rotate.y, s.rotate.z) : Vector3.Zero;
        scale = s.size.ToVector();
        (WFSceneObj, WFGameObj) = (s, node);
        part = Node.GetComponent<ParticleSystem>();
        foreach (var system in particleSystems) system?.Stop();
        for (int i = 0; i < 2 && i < particleSystems.Length; i++)
        {
            if (particleSystems[i] is not { } water) continue;
            water.Node.Position = position;
            water.Node.Rotation = Coordinates.Euler(rotation.X, rotation.Y, rotation.Z);
            water.Play();
        }
        if (part != null)
        {
            part.CollisionEnabled = true;
            // Removing first keeps a repeated call from subscribing twice; removing a handler that
            // is not there does nothing.
            part.ParticleCollision -= OnParticleCollision;
            part.ParticleCollision += OnParticleCollision;
        }
    }

    void OnParticleCollision(ParticleSystem system, Collider other, Vector3 point)
    {
        if (!GetPosition) return;
        for (int i = 2; i < 4 && i < particleSystems.Length; i++)
        {
            if (particleSystems[i] is not { } splash) continue;
            splash.Node.Position = point;
            splash.Play();
        }
        GetPosition = false;
    }

    protected override void OnDestroy()
    {
        // Without this the particle system's event would keep a reference to the destroyed
        // component.
        if (part != null) part.ParticleCollision -= OnParticleCollision;
    }
}
