/*
 * Turns the batch of events queued since the last frame into input state and callbacks. Step calls
 * ApplyInput before any Start or Update; it clears the previous frame's key and pointer edges,
 * then stamps, announces and routes the events in posting order. Focus and pause go straight to
 * BroadcastApplicationEvent, while a quit passes through RequestQuit, which broadcasts only once.
 * The broadcast walks the _behaviours list that the lifecycle code fills.
 */
namespace SprigoRecycle.Engine;

/// <summary>Applies the frame's input events: keys and pointers to the input state and the widgets, and
/// focus, pause and quit to every enabled component.</summary>
public sealed partial class World
{
    private void ApplyInput()
    {
        Input.BeginFrame();
        var events = InputEvents.TakeAll();
        // An event posted by a handler lands in the queue's other list, so it waits for the next
        // frame instead of extending this loop.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i] with { frame = Time.frameCount };
            InputEvents.OnApplied(e);
            switch (e.type)
            {
                case InputEventType.PointerDown:
                case InputEventType.PointerMove:
                case InputEventType.PointerUp:
                    Input.ApplyPointer(e);
                    UI.HandlePointer(e);
                    break;
                case InputEventType.Scroll:
                    UI.HandleScroll(e);
                    break;
                case InputEventType.KeyDown:
                    Input.ApplyKey(e.key, true);
                    UI.HandleKey(e.key, e.flag);
                    break;
                case InputEventType.KeyUp:
                    Input.ApplyKey(e.key, false);
                    break;
                case InputEventType.Text:
                    UI.HandleText(e.character);
                    break;
                case InputEventType.Back:
                    Input.ApplyBack();
                    break;
                case InputEventType.Focus:
                    BroadcastApplicationEvent(AppEvent.Focus, e.flag);
                    break;
                case InputEventType.Pause:
                    BroadcastApplicationEvent(AppEvent.Pause, e.flag);
                    break;
                case InputEventType.Quit:
                    RequestQuit();
                    break;
            }
        }
        // TakeAll swaps two lists, so its next call makes this one the incoming list; left full,
        // its events would be applied again.
        events.Clear();
    }


    internal enum AppEvent { Focus, Pause, Quit }

    internal void BroadcastApplicationEvent(AppEvent kind, bool value)
    {
        if (kind == AppEvent.Focus) HasFocus = value;
        // Components enabled by a handler are appended past n and miss this event.
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _behaviours[i];
            if (c is null || !c._enabledState) continue;
            try
            {
                switch (kind)
                {
                    case AppEvent.Focus: c.OnApplicationFocus(value); break;
                    case AppEvent.Pause: c.OnApplicationPause(value); break;
                    default: c.OnApplicationQuit(); break;
                }
            }
            catch (Exception ex)
            {
                ReportException(ex, c);
            }
        }
        // Focus saves when lost and pause when it begins; RequestQuit does its own save after the
        // broadcast.
        if ((kind == AppEvent.Focus && !value) || (kind == AppEvent.Pause && value)) SavePreferences();
    }
}
