using Venue.Engine.UI;

namespace Venue.Client.Games;

/// <summary>The power bar of the throwing and punching games: it runs to one end, turns and runs back.</summary>
internal static class PowerSlider
{
    /// <summary>Moves <paramref name="slider"/> by <paramref name="step"/> in its direction; returns the direction after a turn at an end.</summary>
    public static bool Step(Slider slider, float step, bool increasing)
    {
        if (increasing)
        {
            slider.Value += step;
            if (slider.Value >= slider.MaxValue) { slider.Value = slider.MaxValue; return false; }
        }
        else
        {
            slider.Value -= step;
            if (slider.Value <= slider.MinValue) { slider.Value = slider.MinValue; return true; }
        }
        return increasing;
    }
}
