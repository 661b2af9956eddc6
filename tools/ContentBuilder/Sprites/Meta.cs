/*
 * Fills two sprite books with catalogue pictures: the bundle gets avatars, skins, medals, events
 * and packs, and the art book gets the built-in avatars, the skins and two default pictures.
 * AddAll draws a shared picture once through the bundle and passes the resulting PNG on to the art
 * book, so both hold the same image.
 */
using SkiaSharp;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>
/// Pictures named by the backend's catalogue: avatars, skins, medals, event icons, golden-leaf packs.
/// They go into the content bundle; the built-in ones and the fallbacks also go into assets/art.
/// </summary>
public static class Meta
{
    /// <summary>
    /// The id "default" is also the one Sprigo.AddAll tests for when it leaves the skin id out of a
    /// sprite name.
    /// </summary>
    public static readonly (string Id, SprigoLook Look)[] Skins =
    [
        ("default", SprigoLook.Default),
        ("SkinSunhat", SprigoLook.Sunhat),
        ("SkinAutumn", SprigoLook.Autumn),
        ("SkinNight", SprigoLook.Night),
    ];

    /// <summary>
    /// An id here takes effect only if it also occurs in Portraits.All; one without a match is
    /// passed over with no error.
    /// </summary>
    static readonly HashSet<string> BuiltInAvatars = ["AvatarSprigo", "AvatarSmogglor"];

    public static void AddAll(SpriteBook bundle, SpriteBook art)
    {
        foreach (var a in Portraits.All)
        {
            var e = bundle.Add(a.Id, Portraits.Size, Portraits.Size, c => Portraits.Draw(c, a.Bg, a.Draw, a.Zoom, a.FocusX, a.FocusY), "meta");
            if (BuiltInAvatars.Contains(a.Id)) art.AddPng(a.Id, e.Width, e.Height, e.Png, "meta");
        }
        foreach (var (id, look) in Skins)
        {
            var e = bundle.Add(id, Sprigo.W, Sprigo.H, c => SkinPreview(c, look), "meta");
            // The art book's name carries a prefix: SkinNight in the bundle becomes skin_SkinNight
            // here.
            art.AddPng("skin_" + id, e.Width, e.Height, e.Png, "meta");
        }
        foreach (var (id, draw) in StoreArt.Medals) bundle.Add(id, StoreArt.Size, StoreArt.Size, draw, "meta");
        foreach (var (id, draw) in StoreArt.Events) bundle.Add(id, StoreArt.Size, StoreArt.Size, draw, "meta");
        foreach (var (id, draw) in StoreArt.Packs) bundle.Add(id, StoreArt.Size, StoreArt.Size, draw, "meta");
        art.Add("default_icon", StoreArt.Size, StoreArt.Size, StoreArt.DefaultIcon, "meta");
        art.Add("default_medal", StoreArt.Size, StoreArt.Size, StoreArt.DefaultMedal, "meta");
    }

    static void SkinPreview(SKCanvas c, SprigoLook look) => Sprigo.Draw(c, look, Sprigo.Wait);
}
