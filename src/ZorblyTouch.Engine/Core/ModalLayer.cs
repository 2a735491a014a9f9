namespace ZorblyTouch.Engine;

/// <summary>
/// A layer that holds the whole game while it is up: an advert, a share sheet, a service's own
/// overlay. Its objects are drawn over the scene and get the pointer; the scene beneath keeps its
/// state and is drawn as it stands, but its clock stands still, none of its handlers or routines
/// run and it receives no input. A scene load asked for meanwhile waits until the layer is gone.
/// </summary>
/// <remarks>
/// The app is not paused for it: pause handlers do not run, and the wall clock keeps moving.
/// </remarks>
public interface IModalLayer
{
    /// <summary>The layer's objects: a root object of the active scene carrying a canvas.</summary>
    GameObject Root { get; }

    /// <summary>Called once a frame while the layer is on top, with the frame time, before its pointer is handled.</summary>
    void Advance(float dt);
}
