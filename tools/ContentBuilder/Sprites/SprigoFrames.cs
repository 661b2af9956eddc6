using SkiaSharp;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>
/// Sprigo's moves as frames: each clip is a run of key poses with in-betweens drawn from the same
/// shape code, so a reaction reads as a movement and not as a swap of pictures. The game plays
/// sprigo[_skinId]_&lt;clip&gt;_&lt;n&gt; at the clip's rate (CharacterFrames in the game names the same clips).
/// </summary>
public static class SprigoFrames
{
    // hop and breath variants of the key poses
    static readonly SprigoPose Crouch = Sprigo.Score with { Eyes = Drawing.EyeStyle.Happy, LeftArm = 10, RightArm = 10, Squash = 0.88f };
    static readonly SprigoPose Hop = Sprigo.Win with { Lift = 20, Squash = 1.04f };
    static readonly SprigoPose Flinch = Sprigo.Miss with { Tilt = -3, LookX = 0.25f, Lift = 8, LeftArm = 120, RightArm = 120 };
    static readonly SprigoPose Sag = Sprigo.Death with { Squash = 0.8f };
    static readonly SprigoPose WaveDown = Sprigo.Hello with { RightArm = 120 };

    /// <summary>(clip, frames): every frame a pose and its extra marks.</summary>
    public static readonly (string Clip, (SprigoPose Pose, Action<SKCanvas>? Extra)[] Frames)[] Clips =
    [
        ("idle", [
            (Sprigo.Wait, null),
            (Sprigo.Wait with { Squash = 0.985f, LeftArm = 14, RightArm = 14 }, null),
            (Sprigo.Wait with { Squash = 0.97f, LeftArm = 16, RightArm = 16, LookY = 0.25f }, null),
            (Sprigo.Wait with { Squash = 0.985f, LeftArm = 14, RightArm = 14 }, null),
        ]),
        // a catch cheer: crouch, hop with arms up, land
        ("celebrate", [
            .. Tween(Sprigo.Wait, Crouch, 2),
            (Crouch, null),
            .. Tween(Crouch, Hop, 1),
            (Hop, c => Sprigo.Sparkles(c, 3)),
            (Hop with { Lift = 12 }, c => Sprigo.Sparkles(c, 2)),
            .. Tween(Hop with { Lift = 12 }, Sprigo.Win, 1),
            (Sprigo.Win, null),
            .. Tween(Sprigo.Win, Sprigo.Wait, 2),
        ]),
        // a wave, the menu's second celebration and the greeting when a scene starts in play
        ("hello", [
            .. Tween(Sprigo.Wait, Sprigo.Hello, 2),
            (Sprigo.Hello, null),
            (SprigoPose.Between(Sprigo.Hello, WaveDown, 0.5f), null),
            (WaveDown, null),
            (SprigoPose.Between(Sprigo.Hello, WaveDown, 0.5f), null),
            (Sprigo.Hello, null),
            .. Tween(Sprigo.Hello, Sprigo.Wait, 2),
        ]),
        ("shock", [
            (SprigoPose.Between(Sprigo.Wait, Flinch, 0.5f), null),
            (Flinch, null),
            (Sprigo.Miss, null),
            (Sprigo.Miss with { LookX = -0.2f }, null),
            .. Tween(Sprigo.Miss, Sprigo.Wait, 2),
        ]),
        // wilting at game over; the last frame is held
        ("death", [
            .. Tween(Sprigo.Miss, Sag, 3),
            (Sag, null),
            (Sprigo.Death, null),
        ]),
        // standing up again at a revive
        ("revive", [
            .. Tween(Sprigo.Death, Crouch, 2),
            (Crouch, null),
            .. Tween(Crouch, Sprigo.Wait, 1),
        ]),
    ];

    static IEnumerable<(SprigoPose, Action<SKCanvas>?)> Tween(SprigoPose a, SprigoPose b, int inBetweens)
    {
        for (int i = 1; i <= inBetweens; i++)
            yield return (SprigoPose.Between(a, b, i / (float)(inBetweens + 1)), null);
    }

    /// <summary>Adds every clip's frames for every skin.</summary>
    public static void AddAll(SpriteBook book, IReadOnlyList<(string Id, SprigoLook Look)> skins)
    {
        foreach (var (id, look) in skins)
        {
            string prefix = id == "default" ? "sprigo_" : "sprigo_" + id + "_";
            foreach (var (clip, frames) in Clips)
                for (int i = 0; i < frames.Length; i++)
                {
                    var (pose, extra) = frames[i];
                    book.Add(prefix + clip + "_" + i, Sprigo.W, Sprigo.H, c => { Sprigo.Draw(c, look, pose); extra?.Invoke(c); }, "frames");
                }
        }
    }
}
