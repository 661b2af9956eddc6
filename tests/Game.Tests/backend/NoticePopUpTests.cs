/*
 * Tests two pop-ups on small object trees built by hand in a fresh world. The connection pop-up
 * alternates between a spinner and a retry button, counts failed retries and passes a click to the
 * bound requester if that can retry. The account notice is filled by SetRegisterUI or SetUI, and
 * that choice decides what its action button does.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Tests.Backend;

public class NoticePopUpTests
{
    private readonly World world = new(EngineServices.CreateForTests()) { RethrowExceptions = true };

    /// <summary>
    /// Implements IConnectionRetry, which is what makes the pop-up forward a click to it; it only
    /// counts the calls, so no request is really repeated.
    /// </summary>
    private sealed class RetryingRequester : IConnectionRetry
    {
        public int retries;
        public void RetryRequest(ConectionErrorPopUp popUp) => retries++;
    }

    /// <summary>
    /// Builds the smallest tree the pop-up works on. The circle sits under a separate spinner
    /// object because the circle's parent is what gets shown and hidden, while the circle itself is
    /// what turns.
    /// </summary>
    private ConectionErrorPopUp ConnectionPopUp()
    {
        var root = new GameObject(world, "ConectionErrorPopUp");
        var retry = new GameObject(world, "Retry");
        retry.transform.SetParent(root.transform);
        var spinner = new GameObject(world, "Spinner");
        spinner.transform.SetParent(root.transform);
        var circle = new GameObject(world, "Circle");
        circle.transform.SetParent(spinner.transform);
        var description = new GameObject(world, "Description");
        description.transform.SetParent(root.transform);
        // Set before Awake, as a scene does.
        root.SetActive(false);
        var popUp = root.AddComponent<ConectionErrorPopUp>();
        popUp.eventTrigger = retry.AddComponent<Button>();
        popUp.loadingCircle = circle.AddComponent<Image>();
        popUp.description = description.AddComponent<Text>();
        var note = new GameObject(world, "RetryNote");
        note.transform.SetParent(root.transform);
        popUp.retryNote = note.AddComponent<Text>();
        root.SetActive(true);
        return popUp;
    }

    [Fact]
    public void The_spinner_turns_at_minus_200_degrees_a_second_only_while_spinning_and_hides_the_retry()
    {
        var popUp = ConnectionPopUp();
        var circle = popUp.loadingCircle!.transform;
        Assert.False(popUp.load);
        Assert.False(circle.parent!.gameObject.activeSelf);
        Assert.True(popUp.eventTrigger!.gameObject.activeSelf);

        popUp.StartSpinning();
        world.StepFrames(30); // half a second
        Assert.False(popUp.eventTrigger.gameObject.activeSelf);
        Assert.False(popUp.description!.gameObject.activeSelf);
        Assert.True(circle.parent.gameObject.activeSelf);
        Assert.Equal(260f, circle.localEulerAngles.Z, 0.5f); // −100° read back in 0..360

        popUp.StopSpinning();
        // If the circle still turned, these 30 frames would add another −100° and leave it at
        // 160°.
        world.StepFrames(30);
        Assert.Equal(260f, circle.localEulerAngles.Z, 0.5f);
        Assert.True(popUp.eventTrigger.gameObject.activeSelf);
    }

    [Fact]
    public void A_retry_that_fails_again_says_so_and_counts_the_tries_until_the_pop_up_closes()
    {
        var popUp = ConnectionPopUp();
        var note = popUp.retryNote!.gameObject;
        popUp.SetRequestMethod(new RetryingRequester());   // the first failure: nothing tried yet
        Assert.False(note.activeSelf);

        popUp.StartSpinning();
        Assert.False(note.activeSelf);
        popUp.StopSpinning();
        popUp.StopSpinning();                               // two calls of the one retry failed
        Assert.True(note.activeSelf);
        // Only the first StopSpinning after a StartSpinning counts as a failed try; counting both
        // calls would already give the text for 2 tries.
        Assert.Equal("Tried again: still no connection.", popUp.retryNote.text);
        Assert.True(popUp.eventTrigger!.gameObject.activeSelf);

        popUp.StartSpinning();
        Assert.False(note.activeSelf);
        // Binding a request while the spinner runs also ends the try as failed, taking the count
        // from 1 to 2. The same call at the start of the test, with no spinner running, counted
        // nothing.
        popUp.SetRequestMethod(new RetryingRequester());    // the login's path: the failed request bound again
        Assert.Equal("Tried 2 times: still no connection.", popUp.retryNote.text);

        // Closing and reopening forgets the earlier tries, so the next failure is counted from
        // zero.
        popUp.gameObject.SetActive(false);
        popUp.gameObject.SetActive(true);
        Assert.False(note.activeSelf);
        Assert.Equal(0, popUp.failedRetries);
    }

    [Fact]
    public void The_retry_of_a_main_scene_request_reaches_requesters_that_can_retry_and_does_nothing_for_others()
    {
        var popUp = ConnectionPopUp();
        var news = new RetryingRequester();
        popUp.SetRequestMethod(news);
        popUp.eventTrigger!.onClick.Invoke();
        Assert.Equal(1, news.retries);

        // Each binding replaces the previous one. An object without IConnectionRetry leaves the
        // button with no listener, so the click does not reach the earlier requester and its count
        // stays at 1.
        popUp.SetRequestMethod(new object()); // the leaderboards, the profile...
        popUp.eventTrigger.onClick.Invoke();
        Assert.Equal(1, news.retries);
        Assert.Equal(0, popUp.eventTrigger.onClick.ListenerCount);
    }

    [Fact]
    public void The_account_notice_shows_titles_in_capitals_and_the_register_form_its_second_button()
    {
        var root = new GameObject(world, "LoginNoticePopUp");
        var extra = new GameObject(world, "Later");
        extra.transform.SetParent(root.transform);
        var notice = root.AddComponent<LoginNoticePopUp>();
        notice.titleText = new GameObject(world, "Title").AddComponent<Text>();
        notice.descriptionText = new GameObject(world, "Description").AddComponent<Text>();
        notice.extraButton = extra;
        bool accountOpened = false;
        notice.openAccountCreate = () => accountOpened = true;

        // The register form shows the extra button and sets popRegister, which makes the action
        // button call openAccountCreate besides closing the notice.
        notice.SetRegisterUI();
        Assert.Equal(("YOU ARE NOT SIGNED IN!", "Would you like to register your account?", true, true),
            (notice.titleText.text, notice.descriptionText.text, extra.activeSelf, notice.popRegister));
        notice.ActionButton();
        Assert.True(accountOpened);
        Assert.False(root.activeSelf);

        // Plain text hides the extra button and clears popRegister again. The title is put in
        // capitals, the description is left as given.
        notice.SetUI("wrong password", "Try again.");
        Assert.Equal(("WRONG PASSWORD", false, false), (notice.titleText.text, extra.activeSelf, notice.popRegister));
        // Reset because the register form set it to true; openAccountCreate is still assigned, so
        // this shows that the action button no longer calls it.
        accountOpened = false;
        notice.ActionButton();
        Assert.False(accountOpened);

        // The error overload uses a fixed title and takes only the description from the error's
        // ErrorMessage.
        notice.SetUI(new BackendError { Error = BackendErrorCode.InvalidCredentials, ErrorMessage = "The e-mail or password is wrong." });
        Assert.Equal(("AN ERROR HAS OCURRED", "The e-mail or password is wrong."), (notice.titleText.text, notice.descriptionText.text));
    }
}
