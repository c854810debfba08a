using System.Collections;
using Ad.Tool;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

/// <summary>
/// The revive overlay: counts 3, 2, 1 in real time (the game is frozen behind it), then, unless the player
/// closed it, plays a rewarded-interstitial advertisement; an earned reward revives the run. A caption with the
/// revive text tells the player what the numbers count down to.
/// </summary>
public sealed class AdNumImgCase : Component
{
    /// <summary>The number pictures: entry 0 for 1, entry 1 for 2, entry 2 for 3.</summary>
    public string[] arrSr = Array.Empty<string>();

    public UiImage? numImg;

    /// <summary>Says what the countdown leads to (the revive), above the number; set by the scene.</summary>
    public UiText? caption;

    /// <summary>Seconds left in the countdown.</summary>
    public int addTime;

    /// <summary>Open and not closed by the player.</summary>
    public bool isok;

    private AdStateCallback? onAdState;

    protected override void OnCreated()
    {
        onAdState = OnAdState;
    }

    protected override void OnShown()
    {
        if (caption != null)
        {
            caption.Text = LocalizationManager.Instance.GetLanueTextKey().Revive;
        }
        isok = true;
        addTime = 3;
        StartTask(CountDown());
    }

    private IEnumerator CountDown()
    {
        while (addTime > 0)
        {
            if (numImg != null && addTime - 1 < arrSr.Length)
            {
                numImg.Sprite = arrSr[addTime - 1];
            }
            yield return new WaitForSecondsRealtime(1.0f);
            addTime--;
        }
        if (isok)
        {
            AdManager.Instance.ShowRewardedInterstitial("ri1", onAdState);
        }
    }

    private void OnAdState(AdState state)
    {
        switch (state)
        {
            case AdState.AdSucceed:
                GameManager.Instance.GameReveiw();
                OnCloseButtonClick();
                break;
            case AdState.AdDefeated:
            case AdState.AdExit:
                OnCloseButtonClick();
                break;
        }
    }

    public void OnCloseButtonClick()
    {
        isok = false;
        SceneObject.SetActive(false);
    }
}
