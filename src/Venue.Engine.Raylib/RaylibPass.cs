namespace Venue.Engine.RaylibBackend;

/// <summary>
/// Something the window draws after the 3D views and before presenting: world-space and screen UI,
/// debug overlays. Passes draw in ascending <see cref="Order"/>. Register one with
/// <see cref="RaylibWindow.AddPass"/>, or add an engine system that implements this interface: the
/// window finds those among the runtime's systems.
/// </summary>
public interface IRaylibPass
{
    int Order => 0;

    /// <summary>Called inside the frame's drawing, with the 3D views done and the full window as viewport.</summary>
    void DrawPass(RaylibWindow window);
}
