/*
 * Draws the stored news list as blocks and can read a new list on retry. Showing the pop-up clears
 * the old blocks and hands GameManager.newsServer to FillNews without requesting the list. A retry
 * runs from RetryRequest through LoadContent, which replaces that shared list and ends in the same
 * FillNews. Picture addresses arrive later through callbacks, when a block may already be gone.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.News;

/// <summary>
/// The title news: up to eight blocks from the list the game manager keeps current. Opening it
/// marks all news as seen. It reads the news itself only when the player retries after a failure.
/// </summary>
public class NewsPopUp : Component, IConnectionRetry
{
    public const int MaxBlocks = 8;
    public const string PicturePrefix = "Images/News/";
    public const string NoNewsText = "No news right now.\nCheck back soon!";

    public GameObject? newsContainer;
    public Func<GameObject, NewsBlock>? newsBlock;
    public System.Numerics.Vector2 blockSize = new(900f, 300f);
    public Image? loadingCircle;
    public float rotateSpeed = -200f;
    /// <summary>
    /// True from LoadContent until FillNews runs or the read fails; Update turns the circle only
    /// meanwhile.
    /// </summary>
    public bool load;
    public float padding = 50f;
    public Button? close;
    /// <summary>Says so when there is no news, instead of an empty panel.</summary>
    public GameObject? noNews;
    public GameBackend? backend;
    public INewsPictures? pictures;

    /// <summary>Real time of the last retry.</summary>
    public static float lastRefresh;

    private Action? onClose;

    public override void Awake()
    {
        onClose = () => Managers.popUpManager?.ClosePopUp(gameObject);
        close?.onClick.AddListener(onClose);
    }

    public override void OnEnable()
    {
        ClearContent();
        FillNews(GameManager.newsServer);
    }

    public override void Update()
    {
        if (load) loadingCircle?.transform.Rotate(0f, 0f, rotateSpeed * Time.unscaledDeltaTime);
    }

    public void ClearContent()
    {
        if (newsContainer is null) return;
        // Counting down keeps the remaining indexes right even if destroying a child shortens the
        // list. Children without a NewsBlock stay.
        for (int i = newsContainer.childCount - 1; i >= 0; i--)
            if (newsContainer.GetChild(i).GetComponent<NewsBlock>() is not null) Destroy(newsContainer.GetChild(i));
    }

    /// <summary>Reads the news again (the retry after a failure).</summary>
    public void LoadContent()
    {
        loadingCircle?.gameObject.parent?.SetActive(true);
        load = true;
        noNews?.SetActive(false);
        backend?.ReadNews(GameManager.NewsCount,
            news =>
            {
                // Stored before FillNews, which takes the container's height from this list's
                // count. If the pop-up was hidden meanwhile, the news is only stored and the next
                // OnEnable draws it.
                GameManager.newsServer = news;
                Notifications.LoadNews();
                if (gameObject.activeInHierarchy) FillNews(news);
            },
            error =>
            {
                load = false;
                Managers.popUpManager?.PopConectionError("NewsCollection. " + error.GenerateErrorReport(), this);
            });
    }

    public void RetryRequest(ConectionErrorPopUp popUp)
    {
        Managers.popUpManager?.ClosePopUp(popUp.gameObject);
        // Comes before ClearContent: if showing the pop-up runs OnEnable, the blocks it fills from
        // the old list are removed before the new answer adds its own.
        Managers.popUpManager?.PopNews();
        ClearContent();
        LoadContent();
        lastRefresh = (float)Time.realtimeSinceStartup;
    }

    public void FillNews(IReadOnlyList<NewsItem> newsItems)
    {
        load = false;
        loadingCircle?.gameObject.parent?.SetActive(false);
        noNews?.SetActive(newsItems.Count == 0);
        if (newsContainer is not null && newsBlock is not null)
        {
            for (int i = 0; i < MaxBlocks && i < newsItems.Count; i++)
            {
                var item = newsItems[i];
                var block = newsBlock(newsContainer);
                block.pictures = pictures;
                var body = NewsContent.Parse(item.Body);
                block.SetTitle(item.Title);
                block.SetContent(body.content);
                block.SetUrl(body.url);
                if (body.image.Length == 0 || backend is null) continue;
                // The block may be destroyed before the address arrives, hence the check. A
                // failure passes this pop-up as the retry target, so retrying reads the whole list
                // again, not just one picture.
                backend.ResolveContentUrl(PicturePrefix + body.image,
                    url => { if (!block.isDestroyed) block.SetImage(url); },
                    error => Managers.popUpManager?.PopConectionError("News. " + error.GenerateErrorReport(), this));
            }
        }
        // Counted as at least one, so an empty list still leaves room for one block. With the
        // default sizes, three items give 50 + (300 * 3 + 50 * 2) = 1050, and none gives 350.
        int n = Math.Max(1, GameManager.newsServer.Count);
        if (newsContainer?.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.cellSize = blockSize;
            grid.spacing = new System.Numerics.Vector2(0f, padding);
        }
        if (newsContainer?.transform is RectTransform rect)
            rect.sizeDelta = new System.Numerics.Vector2(rect.sizeDelta.X, padding + (blockSize.Y * n + padding * (n - 1)));
        Notifications.RemoveNews();
    }
}
