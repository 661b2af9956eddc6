/*
 * Shows the mark of one stage, either at once or after a wait. SetState records the phase, cancels
 * any mark still waiting, and lets Show or Apply put up the picture and play its animation.
 */
using System.Collections;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Events;

public enum SequentialPhase { inProgress = 0, Done = 1, Fail = 2, Locked = 3 }

/// <summary>One stage of a sequential event in the event dialog: its mark appears after a short delay, locked stages show none.</summary>
public class SequentialPhaseUI : Component
{
    public GameObject? stateGo;
    public string inProgress = "ui_round";
    public string done = "icon_star";
    public string fail = "icon_life_cracked";
    /// <summary>
    /// Added to the caller's delay in seconds: a stage given 0.7 shows its mark after 1.2.
    /// </summary>
    public float startingDelay = 0.5f;

    /// <summary>The phase last set (tests and presentation read it).</summary>
    public SequentialPhase phase { get; private set; } = SequentialPhase.Locked;

    private Coroutine? showing;

    public void SetState(SequentialPhase value) => SetState(value, 0f);

    public void SetState(SequentialPhase value, float delay)
    {
        phase = value;
        // A pending mark from an earlier call would otherwise appear later and cover the new
        // state.
        if (showing is not null) StopCoroutine(showing);
        showing = null;
        if (value == SequentialPhase.Locked)
        {
            // Hides the mark immediately; the delay has no effect on locked stages.
            stateGo?.SetActive(false);
            return;
        }
        var (sprite, animation) = value switch
        {
            SequentialPhase.inProgress => (inProgress, "Pop"),
            SequentialPhase.Done => (done, "Stamp"),
            _ => (fail, "Pop"),
        };
        // A coroutine needs an active object, so on an inactive one the mark is applied directly.
        if (gameObject.activeInHierarchy) showing = StartCoroutine(Show(sprite, animation, delay + startingDelay));
        else Apply(sprite, animation);
    }

    private IEnumerator Show(string sprite, string animation, float wait)
    {
        yield return new WaitForSecondsRealtime(wait);
        Apply(sprite, animation);
        showing = null;
    }

    private void Apply(string sprite, string animation)
    {
        if (stateGo is null) return;
        stateGo.SetActive(true);
        if (stateGo.GetComponent<Image>() is { } image) image.sprite = sprite;
        stateGo.GetComponentInChildren<Animator>()?.Play(animation);
    }
}
