using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.DailyQuests;

/// <summary>Offers to complete a quest at once by watching a rewarded video.</summary>
public class SkipQuestPopUp : Component
{
    public Button? videoButton;
    public Text? questText;
    public Quest quest = new();
    /// <summary>Shows a rewarded video whose reward is quest <c>questId</c> (the game manager's video service).</summary>
    public Action<int>? displayVideo;

    private Action? onVideo;

    public override void Awake()
    {
        onVideo = CallPopUp;
        videoButton?.onClick.AddListener(onVideo);
    }

    public override void OnEnable()
    {
        if (questText is not null) questText.text = quest.title.ToUpperInvariant() + "\n" + quest.description;
    }

    /// <summary>Each press starts one video for the quest.</summary>
    public void CallPopUp() => displayVideo?.Invoke(quest.questId);
}
