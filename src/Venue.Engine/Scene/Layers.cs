namespace Venue.Engine.Scene;

/// <summary>The 32 node layers. A few are built in; the client names others at start-up.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>Mask of every layer that default queries consider.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    static readonly string[] Names = new string[32];
    static readonly object Gate = new();

    static Layers()
    {
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
    }

    /// <summary>Gives a free layer the name, or returns the layer that already has it.</summary>
    public static int Define(string name, int? layer = null)
    {
        lock (Gate)
        {
            int existing = NameToLayer(name);
            if (existing >= 0) return existing;
            if (layer is int l)
            {
                if (l < 0 || l > 31) throw new ArgumentOutOfRangeException(nameof(layer));
                Names[l] = name;
                return l;
            }
            for (int i = 8; i < 32; i++)
            {
                if (Names[i] == null) { Names[i] = name; return i; }
            }
            throw new InvalidOperationException("All 32 layers are named.");
        }
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>Mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
