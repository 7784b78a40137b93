/*
 * Gives scene behaviours empty pan callbacks, so a subclass overrides only what it reacts to, as
 * Cam does with the two-argument GesturePanDelta. Player's OnPan calls the plain form and then the
 * PanRecognizer form, so overriding both handles one event twice.
 */
using Quarrox.Engine.Input;

namespace Quarrox.Game;

/// <summary>A receiver of pan gestures: every operation does nothing unless a subclass overrides it.</summary>
public abstract class Movable : LVBehaviour
{
    public virtual void GesturePanDelta(float x, float y) { }
    public virtual void GesturePanDelta(float x, float y, PanRecognizer pan) { }
    public virtual void GesturePanDeltaX(float x) { }
    public virtual void GesturePanDeltaX(float x, PanRecognizer pan) { }
    public virtual void GesturePanDeltaY(float y) { }
    public virtual void GesturePanDeltaY(float y, PanRecognizer pan) { }
    public virtual void GesturePanDown() { }
    public virtual void GesturePanDown(PanRecognizer pan) { }
    public virtual void GesturePanUp() { }
    public virtual void GesturePanUp(PanRecognizer pan) { }
    public virtual void GesturePanDistance(float distanceX, float distanceY) { }
    /// <summary>
    /// OnPan raises the tap pair on the Player itself, not on the collected movables.
    /// </summary>
    public virtual void GesturePanTap() { }
    public virtual void GesturePanTap(PanRecognizer pan) { }
}
