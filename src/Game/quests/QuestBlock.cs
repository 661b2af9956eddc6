using System.Collections;
using System.Globalization;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.DailyQuests;

/// <summary>
/// One quest of the quests pop-up: title, description, a bar that animates the gain since the
/// player last looked, a "completed" label, and the video button that skips a quest not yet done.
/// </summary>
public class QuestBlock : Component
{
    public Text? title;
    public Text? description;
    public Text? completed;
    public Image? progressBar;
    public Image? progressBarAnim;
    public Image? endPoint;
    /// <summary>The object that groups the bar.</summary>
    public GameObject? progress;
    public Button? adButton;
    /// <summary>"progress / goal" beside the bar.</summary>
    public Text? progressCount;
    /// <summary>Whether the placement "rewardedVideo" can show a video now (the rewarded-video service).</summary>
    public Func<bool> videoReady = () => false;

    private Quest infoQuest = new();
    private bool buttonActive;
    private Action? onAd;

    public Quest Quest => infoQuest;
    public bool ButtonActive => buttonActive;

    public override void OnEnable()
    {
        onAd ??= CallPopUp;
        adButton?.onClick.AddListener(onAd);
    }

    public override void OnDisable()
    {
        if (onAd is not null) adButton?.onClick.RemoveListener(onAd);
    }

    public void SetUI(Quest quest)
    {
        buttonActive = false;
        infoQuest = Copy(quest);
        if (title is not null) title.text = quest.title.ToUpperInvariant();
        if (description is not null) description.text = quest.description;
        if (progressCount is not null)
            progressCount.text = Math.Min(quest.progress, quest.goalValue).ToString(CultureInfo.InvariantCulture) + " / " + quest.goalValue.ToString(CultureInfo.InvariantCulture);
        endPoint?.gameObject.SetActive(false);
        progressBar?.gameObject.SetActive(false);
        adButton?.gameObject.SetActive(false);
        progressBarAnim?.gameObject.SetActive(false);
        completed?.gameObject.SetActive(false);
        progress?.SetActive(true);

        if (quest.progress < quest.goalValue)
        {
            buttonActive = true;
            adButton?.gameObject.SetActive(videoReady());
        }
        float start = Fraction(quest.previousProgress, quest.goalValue);
        float finish = Fraction(quest.progress, quest.goalValue);
        if (start >= 1f)
        {
            progress?.SetActive(false);
            ShowCompleted();
            return;
        }
        if (finish <= 0f) return;
        progressBar?.gameObject.SetActive(true);
        if (start >= finish)
        {
            if (progressBar is not null) progressBar.fillAmount = finish;
            return;
        }
        progressBarAnim?.gameObject.SetActive(true);
        StartCoroutine(FillBarAnimation(start, finish));
        // The gain animates once: the next showing starts from here.
        var shown = Managers.dataManager?.questsSet?.quests;
        int k = quest.questId - 1;
        if (shown is not null && k >= 0 && k < shown.Count) shown[k].previousProgress = shown[k].progress;
    }

    /// <summary>value × 100 / goal × 0.01, in single precision; a goal of 0 counts as done.</summary>
    public static float Fraction(int value, int goal) => goal <= 0 ? 1f : value * 100f / goal * 0.01f;

    /// <summary>Both bars run from <paramref name="start"/> to <paramref name="finish"/> (a full bar in 5 s), then the end point or a fade.</summary>
    private IEnumerator FillBarAnimation(float start, float finish)
    {
        float alpha = 0f;
        while (start < finish)
        {
            alpha += Time.deltaTime;
            SetAnimAlpha(alpha);
            SetFills(start);
            start += Time.deltaTime * 0.2f;
            yield return null;
        }
        SetFills(finish);
        alpha = 1f;
        if (finish >= 1f)
        {
            endPoint?.gameObject.SetActive(true);
            endPoint?.GetComponent<Squash>()?.Play();
            yield return new WaitForSeconds(1.3f);
            progress?.GetComponent<Squash>()?.Play();
            yield return new WaitForSeconds(0.2f);
            progress?.SetActive(false);
            ShowCompleted();
            yield break;
        }
        while (progressBarAnim is not null && progressBarAnim.color.a > 0f)
        {
            SetAnimAlpha(alpha);
            alpha -= Time.deltaTime;
            yield return null;
        }
    }

    private void ShowCompleted()
    {
        completed?.gameObject.SetActive(true);
        completed?.GetComponent<Squash>()?.Play();
    }

    private void SetFills(float fill)
    {
        if (progressBar is not null) progressBar.fillAmount = fill;
        if (progressBarAnim is not null) progressBarAnim.fillAmount = fill;
    }

    private void SetAnimAlpha(float alpha)
    {
        if (progressBarAnim is not null) progressBarAnim.color = new Color(1f, 1f, 1f, Math.Clamp(alpha, 0f, 1f));
    }

    /// <summary>The row's video button: the skip pop-up for a quest not yet complete.</summary>
    public void CallPopUp()
    {
        if (buttonActive) Managers.popUpManager?.PopSkipQuest(infoQuest);
    }

    private static Quest Copy(Quest q) => new()
    {
        questId = q.questId, title = q.title, type = q.type, description = q.description,
        goalValue = q.goalValue, previousProgress = q.previousProgress, progress = q.progress,
    };
}
