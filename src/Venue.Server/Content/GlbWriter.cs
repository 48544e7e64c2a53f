/*
 * Write turns a ModelNode tree into GLB bytes in three passes over one SharpGLTF model. Build
 * creates a glTF node for each source node it visits, with its mesh and materials, and records the
 * pair in a dictionary. Skins and then clips look up their targets in that dictionary, so both
 * passes must come after the whole tree is built. BuildMesh copies each part's vertex lists into
 * accessors and asks UseMaterial for the surface's material, which is shared through caches that
 * live for one Write call.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Venue.Server.Content;

/// <summary>
/// Turns a generated node tree into a self-contained GLB: named nodes and materials, embedded PNG
/// textures, skins, morph targets (names in the mesh extras "targetNames") and clips (events in the
/// animation extras "events").
/// </summary>
internal static class GlbWriter
{
    /// <param name="childrenAsScene">The root's children are written as the scene's nodes (the root itself, which
    /// must stand at the origin, is left out): a loader then finds them right under the model it makes.</param>
    public static byte[] Write(ModelNode root, IReadOnlyList<ClipKeys>? clips = null, bool childrenAsScene = false)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        // Surfaces are matched by reference, so two separate objects with equal values give two
        // materials. Images are keyed by texture name, so those two materials still share one
        // embedded PNG.
        var materials = new Dictionary<Surface, Material>(ReferenceEqualityComparer.Instance);
        var images = new Dictionary<string, Image>();
        var nodes = new Dictionary<ModelNode, Node>(ReferenceEqualityComparer.Instance);
        // Skins wait until the tree is complete, because a mesh node can be visited before the
        // joints it is bound to.
        var skinned = new List<(ModelNode Source, Node Node)>();

        void Build(ModelNode source, Node node)
        {
            nodes[source] = node;
            // Scale is written as one for each node; any sizing has to be in the vertex positions
            // already.
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, source.Rotation, source.Translation);
            if (source.Parts.Count > 0)
            {
                node.Mesh = BuildMesh(model, source, m => UseMaterial(model, m, materials, images));
                if (source.SkinJoints is not null) skinned.Add((source, node));
            }
            foreach (var child in source.Children) Build(child, node.CreateNode(child.Name));
        }
        // With childrenAsScene the root gets no entry in the nodes dictionary, so a clip or skin
        // that refers to the root itself fails on lookup.
        if (childrenAsScene) foreach (var child in root.Children) Build(child, scene.CreateNode(child.Name));
        else Build(root, scene.CreateNode(root.Name));

        foreach (var (source, node) in skinned)
        {
            var skin = model.CreateSkin(source.Name + "Skin");
            var joints = new List<(Node, Matrix4x4)>();
            foreach (var joint in source.SkinJoints!)
            {
                // The inverse bind matrix cancels the joint's rest pose: for a joint 1 m up with
                // no rotations, it moves vertices down 1 m before the joint's own transform
                // applies. The order of SkinJoints matters, since the joint numbers stored per
                // vertex are positions in this list.
                Matrix4x4.Invert(WorldMatrix(root, joint), out var inverse);
                joints.Add((nodes[joint], inverse));
            }
            skin.BindJoints(joints);
            node.Skin = skin;
        }

        foreach (var clip in clips ?? [])
        {
            var animation = model.CreateAnimation(clip.Name);
            // Keys are linearly interpolated, for rotations and translations alike.
            foreach (var (source, keys) in clip.Rotations) animation.CreateRotationChannel(nodes[source], keys, true);
            foreach (var (source, keys) in clip.Translations) animation.CreateTranslationChannel(nodes[source], keys, true);
            var extras = new JsonObject { ["loop"] = clip.Loop };
            // The loop flag is present for each clip, but "events" appears only when there are
            // some, so a reader must accept its absence.
            if (clip.Events.Count > 0)
            {
                var events = new JsonArray();
                foreach (var (time, function) in clip.Events) events.Add(new JsonObject { ["time"] = time, ["function"] = function });
                extras["events"] = events;
            }
            animation.Extras = extras;
        }

        return model.WriteGLB().ToArray();
    }

    /// <summary>World matrix of a node of the tree in its rest pose.</summary>
    public static Matrix4x4 WorldMatrix(ModelNode root, ModelNode target)
    {
        var path = new List<ModelNode>();
        // Matching is by reference, so a node of the same name from another tree is rejected here.
        if (!FindPath(root, target, path)) throw new ArgumentException("joint " + target.Name + " is not in the model");
        var m = Matrix4x4.Identity;
        for (var i = path.Count - 1; i >= 0; i--) m *= path[i].LocalMatrix;
        return m;
    }

    private static bool FindPath(ModelNode node, ModelNode target, List<ModelNode> path)
    {
        if (ReferenceEquals(node, target) || node.Children.Any(c => FindPath(c, target, path)))
        {
            // Nodes are added as the recursion unwinds, which leaves the target first in the list
            // and the root last.
            path.Add(node);
            return true;
        }
        return false;
    }

    private static Mesh BuildMesh(ModelRoot model, ModelNode source, Func<Surface, Material> material)
    {
        var mesh = model.CreateMesh(source.Name);
        foreach (var (surface, geometry) in source.Parts)
        {
            // A part without triangles adds no primitive, and its surface creates no material.
            if (geometry.Indices.Count == 0) continue;
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Vertices(model, geometry.Positions.ToArray(), DimensionType.VEC3));
            // glTF requires minimum and maximum values on position accessors.
            prim.GetVertexAccessor("POSITION").UpdateBounds();
            prim.SetVertexAccessor("NORMAL", Vertices(model, geometry.Normals.ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("TEXCOORD_0", Vertices(model, geometry.Uvs.ToArray(), DimensionType.VEC2));
            // Colours are written only when each vertex has one. If a 24-vertex box is painted and
            // a second box is added without another Paint call, 24 colours face 48 vertices and
            // the attribute is left out.
            if (geometry.Colours.Count == geometry.VertexCount) prim.SetVertexAccessor("COLOR_0", Vertices(model, geometry.Colours.ToArray(), DimensionType.VEC4));
            // The counts match only if Binder was set before the first vertex was added; otherwise
            // the part is written without joints and weights.
            if (geometry.Skin.Count == geometry.VertexCount && geometry.VertexCount > 0)
            {
                var joints = new ushort[geometry.VertexCount * 4];
                var weights = new Vector4[geometry.VertexCount];
                for (var i = 0; i < geometry.VertexCount; i++)
                {
                    var (j, w) = geometry.Skin[i];
                    joints[i * 4] = (ushort)j.X;
                    joints[i * 4 + 1] = (ushort)j.Y;
                    joints[i * 4 + 2] = (ushort)j.Z;
                    joints[i * 4 + 3] = (ushort)j.W;
                    // Weights are scaled to sum to one, as glTF expects: (2, 1, 1, 0) becomes
                    // (0.5, 0.25, 0.25, 0). The sum must not be zero.
                    weights[i] = w / (w.X + w.Y + w.Z + w.W);
                }
                var jointAccessor = model.CreateAccessor();
                jointAccessor.SetVertexData(View(model, joints, BufferMode.ARRAY_BUFFER), 0, geometry.VertexCount, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
                prim.SetVertexAccessor("JOINTS_0", jointAccessor);
                prim.SetVertexAccessor("WEIGHTS_0", Vertices(model, weights, DimensionType.VEC4));
            }
            for (var t = 0; t < geometry.MorphOffsets.Count; t++)
            {
                // Offsets are relative to the base positions and need one entry per vertex. Only
                // positions are morphed; normals keep their base values.
                var offsets = Vertices(model, geometry.MorphOffsets[t], DimensionType.VEC3);
                offsets.UpdateBounds();
                prim.SetMorphTargetAccessors(t, new Dictionary<string, Accessor> { ["POSITION"] = offsets });
            }
            var indices = model.CreateAccessor();
            // Indices are widened to 32 bits whatever the mesh size, so parts with more than
            // 65,535 vertices need no special case.
            indices.SetIndexData(View(model, geometry.Indices.Select(i => (uint)i).ToArray(), BufferMode.ELEMENT_ARRAY_BUFFER), 0, geometry.Indices.Count, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(indices);
            prim.Material = material(surface);
        }
        if (source.MorphTargetNames.Count > 0)
        {
            // Morph targets start at weight zero, the unmorphed shape. Names pair with
            // MorphOffsets by position, so both lists need the same length in each part.
            mesh.SetMorphWeights(new float[source.MorphTargetNames.Count]);
            mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray(source.MorphTargetNames.Select(n => (JsonNode)JsonValue.Create(n)!).ToArray()) };
        }
        return mesh;
    }

    private static Material UseMaterial(ModelRoot model, Surface source, Dictionary<Surface, Material> cache, Dictionary<string, Image> images)
    {
        if (cache.TryGetValue(source, out var existing)) return existing;
        var material = model.CreateMaterial(source.Name);
        material.InitializePBRMetallicRoughness();
        var baseColour = material.FindChannel("BaseColor")!.Value;
        baseColour.Parameters[0].Value = source.BaseColour;
        if (source.Texture is not null)
        {
            if (!images.TryGetValue(source.Texture, out var image))
            {
                image = model.CreateImage(source.Texture);
                image.Content = new MemoryImage(VenueTextures.Png(source.Texture));
                images[source.Texture] = image;
            }
            // Repeat wrapping is needed because Geometry's texture coordinates run in scaled
            // metres and leave the 0 to 1 range: a box 3 m wide at UvScale 1 spans 0 to 3 and
            // shows the texture three times across.
            baseColour.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }
        var metalRough = material.FindChannel("MetallicRoughness")!.Value;
        metalRough.Parameters[0].Value = source.Metallic;
        metalRough.Parameters[1].Value = source.Roughness;
        // Black is glTF's default emission, so it can be left unset.
        if (source.Emissive != Vector3.Zero)
        {
            var emissive = material.FindChannel("Emissive")!.Value;
            emissive.Parameters[0].Value = source.Emissive;
        }
        // Alpha in the base colour takes effect only for surfaces with Blend set; opaque ones
        // ignore it.
        material.Alpha = source.Blend ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        material.DoubleSided = source.DoubleSided;
        cache[source] = material;
        return material;
    }

    /// <summary>
    /// The array's bytes are reinterpreted as packed floats, so T must match the dimension: Vector3
    /// with VEC3, Vector2 with VEC2.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dimension) where T : unmanaged
    {
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(View(model, data, BufferMode.ARRAY_BUFFER), 0, data.Length, new AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// ToArray copies the data, so the view doesn't depend on the caller's array afterwards. A
    /// stride of 0 means tightly packed elements.
    /// </summary>
    private static BufferView View<T>(ModelRoot model, T[] data, BufferMode mode) where T : unmanaged =>
        model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, mode);
}
