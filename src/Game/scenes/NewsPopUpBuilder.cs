/*
 * Assembles the news dialog as a hidden object tree under the given canvas and wires a NewsPopUp
 * component to it. Build creates the frame, the scrolling column, the no-news text and the spinner
 * at once, but hands the pop-up a delegate for the news blocks, so Block runs when that delegate
 * is used and not while the dialog is built. The picture service is looked up per world: a
 * registered one is used, else one is created and registered, so later builds in that world share
 * it.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Content;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the news dialog: a scrolled list of news blocks, each with its picture, title, text and link.</summary>
public static class NewsPopUpBuilder
{
    private static readonly Vector2 Middle = DialogFactory.Middle;
    /// <summary>
    /// Offsets grow right and down, so the zero anchor is the top left corner and (1, 1), used for
    /// the read-more label, the bottom right.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;

    public static NewsPopUp Build(Scene scene, GameObject canvas, GameBackend backend)
    {
        var root = UiFactory.Stretch(scene, "NewsPopUp", canvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(1000f, 1640f));
        DialogFactory.Title(scene, panel, "News", -720f, 800f);
        var popUp = root.AddComponent<NewsPopUp>();
        popUp.backend = backend;
        popUp.pictures = NewsPicturesService.For(scene);
        popUp.close = DialogFactory.Button(scene, panel, "Close", "X", "ui_button_orange", new Vector2(420f, -740f), new Vector2(110f, 110f), 60);

        var viewport = UiFactory.Rect(scene, "Viewport", panel, Middle, new Vector2(0f, 60f), new Vector2(940f, 1420f));
        var container = ScrollingColumn.Build(scene, viewport, 920f, topPadding: 10);
        popUp.newsContainer = container;
        // Repeats the 920 by 320 that Block gives its background and the 920 passed to the column
        // above; the numbers are not shared, so change them together.
        popUp.blockSize = new Vector2(920f, 320f);
        popUp.padding = 30f;
        popUp.newsBlock = parent => Deferred.Build(parent, () => Block(scene, parent));

        popUp.noNews = DialogFactory.Body(scene, panel, NewsPopUp.NoNewsText, -500f, new Vector2(860f, 160f), 46).gameObject;
        popUp.noNews.SetActive(false);
        var holder = UiFactory.Rect(scene, "Spinner", panel, Middle, Vector2.Zero, new Vector2(140f, 140f));
        // The pop-up gets the image, but the object switched off below is its holder, so the
        // circle shows only once its parent is active.
        popUp.loadingCircle = UiFactory.Image(scene, "Circle", holder, "spinner", Middle, Vector2.Zero, new Vector2(130f, 130f));
        holder.SetActive(false);
        root.SetActive(false);
        return popUp;
    }

    private static NewsBlock Block(Scene scene, GameObject parent)
    {
        var back = UiFactory.Image(scene, "NewsBlock", parent, "ui_panel", TopLeft, Vector2.Zero, new Vector2(920f, 320f), ImageType.Sliced,
            raycastTarget: true);
        back.color = UiFactory.Rgb(0xF4, 0xF8, 0xEE);
        var go = back.gameObject;
        var block = go.AddComponent<NewsBlock>();
        block.button = Presentation.AnimatedButton.AddTo(go);
        var left = new Vector2(0f, 0.5f);
        var picture = UiFactory.Image(scene, "Image", go, "ui_round", left, new Vector2(160f, 0f), new Vector2(270f, 270f));
        picture.color = UiFactory.Rgb(0xE4, 0xF2, 0xD5);
        picture.preserveAspect = true;
        block.image = picture.gameObject;
        block.title = UiFactory.Text(scene, "Title", go, "", TopLeft, new Vector2(610f, 55f), new Vector2(560f, 80f), 42, UiFactory.TextDark,
            alignment: TextAnchor.MiddleLeft);
        block.title.horizontalOverflow = HorizontalWrapMode.Wrap;
        // The font size is read from the component, so the NewsBlock has to be added before this
        // text is built.
        block.content = UiFactory.Text(scene, "Content", go, "", TopLeft, new Vector2(610f, 190f), new Vector2(560f, 190f), block.contentFontSize,
            DialogFactory.BodyText, bold: false, alignment: TextAnchor.UpperLeft);
        block.content.horizontalOverflow = HorizontalWrapMode.Wrap;
        block.readMore = UiFactory.Text(scene, "More", go, "READ MORE >", new Vector2(1f, 1f), new Vector2(-120f, -30f), new Vector2(220f, 40f), 28,
            UiFactory.Accent).gameObject;
        return block;
    }
}

/// <summary>The news pictures of this world: a service registered by the host, else one kept in the data folder.</summary>
public static class NewsPicturesService
{
    public static INewsPictures For(Scene scene)
    {
        var world = scene.world;
        // The pattern matches a non-null service, so one registered by the host before the first
        // call wins and no cache is created.
        if (world.Services.Get<INewsPictures>() is { } registered) return registered;
        var pictures = new CachedNewsPictures(world.Services.DataFolder.PathFor("news-pictures"), world.Dispatcher.Post,
            world.Services.Get<IPictureRegistry>(), world.Services.Log);
        // Makes the next call return at the check above; without it each build would create
        // another cache over the same folder.
        world.Services.Register<INewsPictures>(pictures);
        return pictures;
    }
}
