using System.Collections;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// Drops the items: decides when the next one comes, of which kind (never the same twice in a
/// row) and how fast it falls, and raises rate and speed in steps until the ceiling.
/// </summary>
public class itemSpawner : Component
{
    /// <summary>The current world's itemSpawner.</summary>
    public static itemSpawner? Instance { get => PerWorld<itemSpawner>.Current; set => PerWorld<itemSpawner>.Current = value; }

    public float minDifficultyTime = 3f;
    public float difficultyTimeChange = 0.8f;
    public float maxDifficultyTime = 15f;
    public float minItemSpeed = 55f;
    public float itemSpeedChange = 1.2f;
    public float maxItemSpeed = 95f;
    public float minSpawnRate = 0.4f;
    public float spawnRateChange = 0.02f;
    public float maxSpawnRate = 0.8f;

    /// <summary>The pool tags of the kinds, in the order the kind controls and the tutorial use.</summary>
    public string[] itemType = Array.Empty<string>();
    public GameObject? ActiveParent;
    public GameObject? UnactiveParent;

    public float currentDifficultyTime;
    public float currentSpawnRate;
    public float currentSpeed;
    public float timer;
    public float spawnTime;
    public bool spawnTimer;
    public bool stopTimer;
    public int lastItem;
    public float distanceToCan;
    /// <summary>Whether players who never scored get the guided start (set in the scene).</summary>
    public bool tutorialEnabled = true;

    public const int TutorialItems = 4;
    public const float TutorialSpeed = 50f;
    /// <summary>Items shown by the tutorial so far (0 to 4).</summary>
    public int tutorialCount;
    /// <summary>True while the tutorial runs.</summary>
    public bool inTutorial;

    private static readonly WaitForSeconds TutorialPause = new(0.3f);
    private static readonly WaitForSeconds TutorialCountdown = new(2f);
    private WaitUntil? basketMatches;

    public override void Awake()
    {
        Instance = this;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        lastItem = Random.Range(0, 4);
        var theBasket = basket.Instance;
        if (theBasket is not null)
            distanceToCan = transform.position.Y - theBasket.transform.position.Y + 0.8f;
        // Without a score manager there is no player to guide.
        if (tutorialEnabled && Managers.scoreManager is { } score && score.GetHighscore() == 0)
            StartCoroutine(Tutorial());
        else
            SetStartingValues();
    }

    /// <summary>
    /// The guided start: four slow items, one at a time, each stopped three quarters of the way
    /// down until the basket shows its kind; then the countdown and normal play.
    /// </summary>
    private IEnumerator Tutorial()
    {
        inTutorial = true;
        spawnTimer = false;
        currentSpeed = TutorialSpeed;
        tutorialCount = 0;
        basketMatches ??= new WaitUntil(CompareLastItem);
        yield return TutorialPause;
        while (true)
        {
            SpawnItem();
            TutorialHelper.Instance?.SetPoint(lastItem);
            yield return new WaitForSeconds(distanceToCan * 0.75f / (currentSpeed / 10f));
            SetFirstItemSpeed(0f);
            yield return basketMatches;
            SetFirstItemSpeed(currentSpeed);
            tutorialCount++;
            if (tutorialCount >= TutorialItems) break;
            yield return TutorialPause;
        }
        TutorialHelper.Instance?.StartFade();
        basket.Instance?.Countdown();
        yield return TutorialCountdown;
        inTutorial = false;
        SetStartingValues();
    }

    public void SetStartingValues()
    {
        Managers.scoreManager?.StartGame();
        stopTimer = false;
        spawnTimer = true;
        timer = 0f;
        spawnTime = 0f;
        currentDifficultyTime = minDifficultyTime;
        currentSpawnRate = maxSpawnRate;
        currentSpeed = minItemSpeed;
    }

    public override void Update()
    {
        float d = Time.deltaTime;
        if (spawnTimer)
        {
            spawnTime += d;
            if (spawnTime >= currentSpawnRate)
            {
                spawnTime -= currentSpawnRate;
                SpawnItem();
            }
        }
        if (spawnTimer && !stopTimer)
        {
            timer += d;
            if (timer >= currentDifficultyTime)
            {
                timer -= currentDifficultyTime;
                DifficultyStep();
            }
        }
    }

    private void DifficultyStep()
    {
        currentSpeed = Math.Clamp(currentSpeed + itemSpeedChange, minItemSpeed, maxItemSpeed);
        currentSpawnRate = Math.Clamp(currentSpawnRate - spawnRateChange, minSpawnRate, maxSpawnRate);
        currentDifficultyTime = Math.Clamp(currentDifficultyTime + difficultyTimeChange, minDifficultyTime, maxDifficultyTime);
        if (currentSpeed >= maxItemSpeed && currentSpawnRate <= minSpawnRate)
            stopTimer = true;
    }

    /// <summary>Drops one item of a kind other than the last one.</summary>
    public GameObject? SpawnItem()
    {
        if (itemType.Length == 0) return null;
        int index = Random.Range(0, itemType.Length);
        // With a single kind there is nothing else to draw.
        while (index == lastItem && itemType.Length > 1)
            index = Random.Range(0, itemType.Length);
        lastItem = index;
        return ObjectPool.Instance?.SpawnFromPool(itemType[index]);
    }

    public float getSpeed() => currentSpeed;

    public void SetSpawTimer(bool value) => spawnTimer = value;

    public float GetDistanceToCan() => distanceToCan;

    /// <summary>True when the basket shows the kind of the item dropped last.</summary>
    public bool CompareLastItem()
    {
        var theBasket = basket.Instance;
        return theBasket is not null && lastItem >= 0 && lastItem < itemType.Length
            && string.Equals(itemType[lastItem], theBasket.getState(), StringComparison.Ordinal);
    }

    /// <summary>Gives <paramref name="spd"/> to the first falling item, if there is one.</summary>
    public void SetFirstItemSpeed(float spd)
    {
        if (ActiveParent is null) return;
        for (int i = 0; i < ActiveParent.childCount; i++)
        {
            var child = ActiveParent.GetChild(i);
            if (!child.activeInHierarchy) continue;
            var item = child.GetComponent<Item>();
            if (item is null) continue;
            item.SetSpeed(spd);
            return;
        }
    }
}
