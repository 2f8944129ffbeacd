using System.Numerics;
using Kite;

// Swipe steering: every horizontal drag sample becomes one sideways step of the mover.
public partial class MainGameManager
{
    protected override void OnPhysicsStep()
    {
        if (!isUpdate || isMoveStopEvent) return;
        int n = Input.TouchCount;
        for (int i = 0; i < n; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase == TouchPhase.Moved) MoveChar(touch.Position);
        }
    }

    /// <summary>One sideways step for a drag of at least one pixel, measured from the last sample seen.</summary>
    public void MoveChar(Vector2 newPos)
    {
        float d = newPos.X - prevTouchPos.X;
        prevTouchPos = newPos;
        if (d <= -1f) Log.Info("MoveLeft");
        else if (d >= 1f) Log.Info("MoveRight");
        else return;
        if (m_movehandler.Present()) m_movehandler.MovePlayer(d, 0f, false);
    }
}
