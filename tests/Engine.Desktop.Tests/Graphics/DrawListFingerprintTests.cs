/*
 * Checks that the draw list's fingerprint stays equal for an unchanged scene and differs after a
 * visible change. Scene builds a world with a sprite, a filled bar and a label, and its Step
 * advances the world and then fingerprints the resulting draw list. The picture version and output
 * size also go into the fingerprint, and are varied separately on one unchanged list.
 */
using System.Numerics;
using SprigoRecycle.Engine.Desktop.Graphics;
using SprigoRecycle.Engine.Tests;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Desktop.Tests.Graphics;

/// <summary>A frame is skipped only when it would draw exactly the picture already shown.</summary>
public sealed class DrawListFingerprintTests
{
    /// <summary>
    /// Public because the public theory method takes an Action of it. Its fields give the change
    /// rows direct access to the objects they alter.
    /// </summary>
    public sealed class Scene
    {
        public readonly World World = TestWorld.Create();
        public readonly SpriteRenderer Item;
        public readonly Image Bar;
        public readonly Text Label;

        public Scene()
        {
            var cam = new GameObject(World, "Camera").AddComponent<Camera2D>();
            cam.orthographicSize = 8f;
            Item = new GameObject(World, "Item").AddComponent<SpriteRenderer>();
            Item.sprite = "item_can_1";
            var canvas = TestWorld.Canvas(World);
            Bar = TestWorld.Box(canvas, "Bar", 10, 10, 300, 40).AddComponent<Image>();
            Bar.sprite = "ui_bar_fill";
            Bar.type = ImageType.Filled;
            Bar.fillMethod = FillMethod.Horizontal;
            Label = TestWorld.Box(canvas, "Label", 10, 60, 300, 80).AddComponent<Text>();
            Label.text = "12";
        }

        /// <summary>
        /// The world steps first so that the draw list reflects changes made since the last call;
        /// version and size stay fixed, leaving the scene as the only variable.
        /// </summary>
        public long Step()
        {
            World.Step();
            return DrawListFingerprint.Of(World.DrawList, 1, 540, 960);
        }
    }

    [Fact]
    public void A_still_scene_keeps_its_fingerprint()
    {
        var s = new Scene();
        long first = s.Step();
        Assert.Equal(first, s.Step());
        // A third step guards against state that merely settles or counts up from step to step.
        Assert.Equal(first, s.Step());
    }

    /// <summary>
    /// Each action edits one property of a fresh scene. The move of 0.01 units is only 0.6 px at
    /// 960 px over 16 units, and turning "12" into "21" keeps both length and characters, so a
    /// fingerprint of rounded positions or of text length would miss them.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "an item moves", s => s.Item.transform.position += new Vector3(0.01f, 0f, 0f) },
        { "an item spins", s => s.Item.transform.localEulerAngles = new Vector3(0f, 30f, 0f) },
        { "an item changes picture", s => s.Item.sprite = "item_can_2" },
        { "an item fades", s => s.Item.color = s.Item.color.WithAlpha(0.5f) },
        { "an item hides", s => s.Item.gameObject.SetActive(false) },
        { "a bar fills", s => s.Bar.fillAmount = 0.5f },
        { "a text changes", s => s.Label.text = "13" },
        { "a text changes to the same length", s => s.Label.text = "21" },
        { "a text grows", s => s.Label.fontSize = 60 },
        { "a text gets an outline", s => s.Label.outlineWidth = 4 },
        { "a widget spins", s => s.Bar.transform.localEulerAngles = new Vector3(0f, 40f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_the_picture_changes_the_fingerprint(string what, Action<Scene> change)
    {
        var s = new Scene();
        long before = s.Step();
        change(s);
        // The row's description is the failure message, naming the change that went unnoticed.
        Assert.True(before != s.Step(), what);
    }

    [Fact]
    public void A_new_output_size_or_new_pictures_change_it_too()
    {
        var s = new Scene();
        s.World.Step();
        // No step happens between these calls, so the list is identical and a difference can come
        // only from the other arguments.
        long f = DrawListFingerprint.Of(s.World.DrawList, 1, 540, 960);
        Assert.NotEqual(f, DrawListFingerprint.Of(s.World.DrawList, 1, 541, 960));
        Assert.NotEqual(f, DrawListFingerprint.Of(s.World.DrawList, 2, 540, 960));
    }
}
