/*
 * Feeds hand-made host events to InputReader and checks what a world makes of them. Each test
 * queues events with Apply, which writes to the world's InputEvents, and then calls Step, which
 * applies them as one frame. Results are read either from the world's key state or from the list
 * that Setup fills through the Applied event. That list keeps the order of application, which is
 * what most of the checks are about.
 */
using SprigoRecycle.Engine.Desktop.Input;
using SprigoRecycle.Engine.Tests;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Desktop.Tests.Input;

/// <summary>Window events through the reader into a world: every press counts, in the order it happened.</summary>
public sealed class InputReaderTests
{
    /// <summary>
    /// Exactly half the 1080 x 1920 canvas with no bars, so a window point maps to the canvas by
    /// doubling both coordinates.
    /// </summary>
    private static readonly Letterbox Window = new(540, 960);

    private static (World World, InputReader Reader, List<InputEvent> Applied) Setup()
    {
        var world = TestWorld.Create();
        var applied = new List<InputEvent>();
        // Subscribed before anything is queued, so the list holds the events from the first frame
        // on.
        world.InputEvents.Applied += e => applied.Add(e);
        return (world, new InputReader(watchSdl: false), applied);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_a_press_of_that_frame()
    {
        var (world, reader, _) = Setup();
        reader.Apply(HostEvent.KeyChange(Key.Alpha2, true), world.InputEvents, Window);
        reader.Apply(HostEvent.KeyChange(Key.Alpha2, false), world.InputEvents, Window);
        world.Step();
        Assert.True(world.Input.GetKeyDown(Key.Alpha2));
        Assert.True(world.Input.GetKeyUp(Key.Alpha2));
        // Down and up are both reported for the frame, while the held state shows how the frame
        // ended.
        Assert.False(world.Input.GetKey(Key.Alpha2));
        // A step without new events must clear the press, or one key stroke would act twice.
        world.Step();
        Assert.False(world.Input.GetKeyDown(Key.Alpha2));
    }

    [Fact]
    public void Several_presses_in_one_frame_reach_the_world_each_in_order()
    {
        var (world, reader, applied) = Setup();
        foreach (var key in new[] { Key.Alpha1, Key.Right, Key.Alpha3, Key.Left })
        {
            reader.Apply(HostEvent.KeyChange(key, true), world.InputEvents, Window);
            reader.Apply(HostEvent.KeyChange(key, false), world.InputEvents, Window);
        }
        world.Step();
        Assert.Equal(
            new[] { (InputEventType.KeyDown, Key.Alpha1), (InputEventType.KeyUp, Key.Alpha1), (InputEventType.KeyDown, Key.Right), (InputEventType.KeyUp, Key.Right),
                    (InputEventType.KeyDown, Key.Alpha3), (InputEventType.KeyUp, Key.Alpha3), (InputEventType.KeyDown, Key.Left), (InputEventType.KeyUp, Key.Left) },
            applied.Select(e => (e.type, e.key)));
        // All eight share one frame number: the presses are not spread over later frames to keep
        // them apart.
        Assert.All(applied, e => Assert.Equal(applied[0].frame, e.frame));
    }

    [Fact]
    public void Escape_is_the_back_key_once_per_press_and_held_keys_repeat_without_pressing_again()
    {
        var (world, reader, applied) = Setup();
        reader.Apply(HostEvent.KeyChange(Key.Escape, true), world.InputEvents, Window);
        reader.Apply(HostEvent.KeyChange(Key.Escape, true, repeat: true), world.InputEvents, Window);
        reader.Apply(HostEvent.KeyChange(Key.Escape, false), world.InputEvents, Window);
        reader.Apply(HostEvent.KeyChange(Key.Down, true), world.InputEvents, Window);
        world.Step();
        reader.Apply(HostEvent.KeyChange(Key.Down, true, repeat: true), world.InputEvents, Window);
        world.Step();
        Assert.Equal(InputEventType.Back, applied[0].type);
        // Five host events become three: Back for the Escape press, then KeyDown for Down and its
        // marked repeat. The repeat and release of Escape add nothing.
        Assert.Equal(3, applied.Count);
        Assert.True(applied[2].flag, "the repeat is marked");
        Assert.False(world.Input.GetKeyDown(Key.Down), "a repeat is not a new press");
        Assert.True(world.Input.GetKey(Key.Down));
    }

    [Fact]
    public void Typed_text_and_backspace_keep_their_order_in_a_text_field()
    {
        var (world, reader, _) = Setup();
        var canvas = TestWorld.Canvas(world);
        var box = TestWorld.Box(canvas, "Field", 0, 0, 400, 100);
        var field = box.AddComponent<InputField>();
        field.textComponent = TestWorld.Box(box, "Text", 0, 0, 400, 100).AddComponent<Text>();
        world.Step();
        field.ActivateInputField();
        reader.Apply(HostEvent.Typed("ab"), world.InputEvents, Window);
        reader.Apply(HostEvent.KeyChange(Key.Backspace, true), world.InputEvents, Window);
        reader.Apply(HostEvent.KeyChange(Key.Backspace, false), world.InputEvents, Window);
        // The control character is dropped from the string, but the letter beside it is kept.
        reader.Apply(HostEvent.Typed("c\u0001"), world.InputEvents, Window);   // a control character never types
        world.Step();
        // "ab" loses its b to the backspace and then gains c. If text were applied ahead of keys,
        // "abc" would shrink to "ab" instead.
        Assert.Equal("ac", field.text);
    }

    [Fact]
    public void Host_shortcuts_do_not_reach_the_world_and_clicks_land_where_they_happened()
    {
        var (world, reader, applied) = Setup();
        var seen = new List<HostEvent>();
        // Returning true claims the event and keeps it from the world. F11 is claimed on press and
        // on release, so neither half arrives alone.
        reader.Shortcut = e => { seen.Add(e); return e.Key == Key.F11; };
        reader.Apply(HostEvent.KeyChange(Key.F11, true), world.InputEvents, Window);
        reader.Apply(HostEvent.KeyChange(Key.F11, false), world.InputEvents, Window);
        reader.Apply(HostEvent.MouseButton(true, 270, 480), world.InputEvents, Window);
        reader.Apply(HostEvent.MouseButton(false, 100, 100), world.InputEvents, Window);
        reader.Apply(HostEvent.MouseButton(false, 100, 100), world.InputEvents, Window);   // a second release is no click
        world.Step();
        // Two calls for five events: F11 down and up. Mouse events are not offered to the shortcut
        // handler.
        Assert.Equal(2, seen.Count);
        Assert.Equal(new[] { InputEventType.PointerDown, InputEventType.PointerUp }, applied.Select(e => e.type));
        // (270, 480) doubles to (540, 960), and the release at (100, 100) to (200, 200). Each
        // event keeps its own position rather than the last one of the frame.
        Assert.Equal(new System.Numerics.Vector2(540, 960), applied[0].position);
        Assert.Equal(new System.Numerics.Vector2(200, 200), applied[1].position);
    }

    [Fact]
    public void The_mouse_moves_of_a_held_press_arrive_in_order_between_the_press_and_the_release_even_off_the_window()
    {
        var (world, reader, applied) = Setup();
        // x = 600 lies beyond the 540-wide window. Without a held button such a move is dropped,
        // so six host events give five applied ones.
        reader.Apply(HostEvent.MouseMoved(600, 100), world.InputEvents, Window);          // off the window, nothing held: nothing
        reader.Apply(HostEvent.MouseMoved(270, 480), world.InputEvents, Window);
        reader.Apply(HostEvent.MouseButton(true, 270, 480), world.InputEvents, Window);
        reader.Apply(HostEvent.MouseMoved(200, 480), world.InputEvents, Window);
        reader.Apply(HostEvent.MouseMoved(-20, 480), world.InputEvents, Window);          // held: followed off the window too
        reader.Apply(HostEvent.MouseButton(false, -20, 480), world.InputEvents, Window);
        world.Step();
        Assert.Equal(new[] { InputEventType.PointerMove, InputEventType.PointerDown, InputEventType.PointerMove, InputEventType.PointerMove, InputEventType.PointerUp },
            applied.Select(e => e.type));
        Assert.Equal(new System.Numerics.Vector2(400, 960), applied[2].position);
        // Positions are not clamped to the canvas: -20 doubles to -40, so a drag can go on past
        // the edge.
        Assert.Equal(new System.Numerics.Vector2(-40, 960), applied[3].position);
    }
}
