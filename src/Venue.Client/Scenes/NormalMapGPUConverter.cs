using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Scenes;

/// <summary>The scene's ground materials that the training scene puts on its apron in place of the models' own.</summary>
public sealed class NormalMapGPUConverter : Component
{
    public Material Asphalt_Black = new(Shader.Standard, "Asphalt_Black") { Color = new Color(0.12f, 0.12f, 0.13f, 1f) };
    public Material Asphalt_Yellow = new(Shader.Standard, "Asphalt_Yellow") { Color = new Color(0.85f, 0.7f, 0.1f, 1f) };
    public Material Pavement = new(Shader.Standard, "Pavement") { Color = new Color(0.6f, 0.6f, 0.58f, 1f) };

    /// <summary>The replacement for a model material of the training scene's apron; null for any other.</summary>
    public Material? ReplacementFor(string name) =>
        name.Contains("asphalt_pit_lane", StringComparison.Ordinal) ? Asphalt_Black
        : name.Contains("Material.018", StringComparison.Ordinal) ? Asphalt_Yellow
        : name.Contains("Material.004", StringComparison.Ordinal) ? Pavement
        : null;
}
