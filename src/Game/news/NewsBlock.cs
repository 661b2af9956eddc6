using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.News;

/// <summary>One news item: upper-case title, text, picture and a link opened in the browser.</summary>
public class NewsBlock : Component
{
    public Text? content;
    public Text? title;
    public GameObject? image;
    public Button? button;
    /// <summary>The "READ MORE >" line: shown only for an item with a link to read more at.</summary>
    public GameObject? readMore;
    /// <summary>The text's size; a long text is set smaller, down to the second size, then cut to what fits its box.</summary>
    public int contentFontSize = 30;
    public int contentSmallestFontSize = 26;
    public INewsPictures? pictures;

    private string url = "";
    private Action? onClick;

    public string Url => url;

    public override void Awake()
    {
        onClick = Click;
        button?.onClick.AddListener(onClick);
    }

    public void SetTitle(string text)
    {
        if (title is not null) title.text = text.ToUpperInvariant();
    }

    public void SetContent(string text)
    {
        if (content is not null) Presentation.TextFit.SetParagraph(content, text, contentFontSize, contentSmallestFontSize);
    }

    /// <summary>The link as given, with the plain web scheme in front when it has none.</summary>
    public void SetUrl(string link)
    {
        link = link.Trim();
        url = link.Length == 0 ? "" : link.Contains("://", StringComparison.Ordinal) ? link : "http://" + link;
        readMore?.SetActive(url.Length > 0);
    }

    public void SetImage(string imageUrl)
    {
        if (!gameObject.activeInHierarchy || pictures is null) return;
        pictures.Fetch(imageUrl, name =>
        {
            // A block closed and destroyed meanwhile takes no picture.
            if (isDestroyed || image?.GetComponent<Image>() is not { } picture) return;
            picture.sprite = name;
            picture.color = Color.white;
        }, () => { });
    }

    /// <summary>Opens the link through the platform's URL opener, which refuses anything but web and mail addresses.</summary>
    public void Click()
    {
        if (url.Length > 0) Services.UrlOpener.Open(url);
    }
}
